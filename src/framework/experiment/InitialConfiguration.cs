using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Experiment;

namespace Keystel.Experiment
{
    /// <summary>Group to take over for a local experiment that has no record yet.</summary>
    public delegate ExperimentGroup LocalExperimentMigrateCallback(string experimentName);

    /// <summary>The start-up hooks, one object per module start.</summary>
    public class InitialConfiguration
    {
        public LocalExperimentMigrateCallback? MigrateEvent;

        private Func<string, bool>? _filterEvent;

        public Action<IExperimentHandle>? DynamicExperimentEvent;

        /// <summary>How long the start waits for the remote fetch: negative without limit, 0 not at all.</summary>
        public long RemoteTimeoutInMs = -1;

        /// <summary>False keeps the named experiment from being opened.</summary>
        public event Func<string, bool>? FilterEvent
        {
            add => AtomicDelegate.Add(ref _filterEvent, value);
            remove => AtomicDelegate.Remove(ref _filterEvent, value);
        }

        public bool HasFilter => Volatile.Read(ref _filterEvent) is not null;

        public bool ShouldHandleDynamic => DynamicExperimentEvent is not null;

        public ExperimentGroup ExecuteMigrateGroup(string experimentName) => MigrateEvent?.Invoke(experimentName) ?? ExperimentGroup.Invalidate;

        public bool ExecuteFilter(string experimentName) => Volatile.Read(ref _filterEvent)?.Invoke(experimentName) ?? true;

        public void ExecuteDynamicExperiment(IExperimentHandle handle) => DynamicExperimentEvent?.Invoke(handle);
    }
}

namespace Keystel.Settings
{
    /// <summary>The shipped start-up hooks: a 3 s wait for remote values and the game's saved groups as the filter.</summary>
    public class SettingInitConfigurationProvider : IInitConfigurationProvider
    {
        internal const string RemoteQuilloLevel = "remote_exp_quillo_level";
        internal const string LocalSpecialTube = "local_exp_special_tube";

        public InitialConfiguration Provide()
        {
            var configuration = new InitialConfiguration { RemoteTimeoutInMs = 3000 };
            var remoteSaved = PreferenceStore.GetString(RemoteQuilloLevel, string.Empty);
            var localSaved = PreferenceStore.GetString(LocalSpecialTube, string.Empty);
            var firstInstall = IsFirstInstall();
            configuration.FilterEvent += name => name switch
            {
                RemoteQuilloLevel => !firstInstall && HadGroup(remoteSaved),
                LocalSpecialTube => firstInstall || HadGroup(localSaved),
                _ => true,
            };
            return configuration;
        }

        private static bool HadGroup(string? saved) => !string.IsNullOrEmpty(saved) && saved != nameof(ExperimentGroup.Invalidate);

        // A first install is one whose package was never updated.
        private static bool IsFirstInstall()
        {
            try
            {
                using var manager = Java.CurrentActivity.Call<JavaObject>("getPackageManager");
                using var info = manager.Call<JavaObject>("getPackageInfo", App.Identifier, 0);
                return info.Get<long>("firstInstallTime") == info.Get<long>("lastUpdateTime");
            }
            catch (PlatformNotSupportedException)
            {
                // No package manager off Android: not a first install.
                return false;
            }
            catch (Exception e) when (e is JavaException or InvalidOperationException or InvalidCastException)
            {
                Experiment.Logger.W("Package information is not available: " + e.Message);
                return false;
            }
        }
    }
}
