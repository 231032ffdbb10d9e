/*
 * Serves the configured defaults as UTF-8 values without any network. OnInitializing registers the
 * service, converts the settings list to a table, and then marks the service initialized and
 * completes the fetch task. Reads are plain lookups in that table.
 */
using System.Globalization;
using System.Text;
using Keystel.DaraDozuroru;
using Velkit.RemoteConfig.Module;

namespace Velkit.RemoteConfig.Service;

/// <summary>The local defaults of the settings as a source; it never changes during the run.</summary>
public class DebugService : PackageService<RemoteConfigModule>, IRemoteConfigService
{
    /// <summary>
    /// Awaiters run asynchronously, so completing the task does not run their code inside
    /// OnInitializing. The same task is handed out before and after completion.
    /// </summary>
    protected readonly TaskCompletionSource<FetchResult> FetchTaskCompletionSource = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected Dictionary<string, Model.ConfigValue> ConfigDict = new(StringComparer.Ordinal);

    private Action? _onConfigChanged;

    public DebugService(RemoteConfigModule module)
        : base(module)
    {
    }

    /// <summary>Kept for the interface; the local defaults never change.</summary>
    public event Action OnConfigChangedEvent
    {
        add => AtomicDelegate.Add(ref _onConfigChanged, value);
        remove => AtomicDelegate.Remove(ref _onConfigChanged, value);
    }

    /// <summary>
    /// Follows the Debug flag of the settings and is false while there is no main module.
    /// </summary>
    public override bool Enable => MainModule?.PackageSettings.Debug ?? false;

    public Task<FetchResult> OnGetFetchResultAsync(RemoteSource remoteSource) => FetchTaskCompletionSource.Task;

    public IConfigValue OnGetConfigValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A missing key gets empty data rather than null, so StringValue gives an empty text
        // instead of throwing; Source None is what marks it missing.
        return ConfigDict.TryGetValue(key, out var value) ? value : new Model.ConfigValue([], ValueSource.None);
    }

    protected override void OnInitializing(RemoteConfigModule module)
    {
        module.Register(RemoteSource.Debug, this);
        var table = new Dictionary<string, Model.ConfigValue>(StringComparer.Ordinal);
        foreach (var local in module.PackageSettings.ConfigList)
        {
            var value = local.Value;
            // TextOf writes the double 1.5 as "1.5" even on a device that uses a decimal comma, so
            // LongValue and DoubleValue can parse it. A null value throws.
            table[local.Key] = new Model.ConfigValue(Encoding.UTF8.GetBytes(TextOf(value)), ValueSource.Local);
            Log(string.Format(CultureInfo.InvariantCulture, "[{0}]{1}:{2}", "Local", local.Key, value), LogLevel.Debug);
        }

        // The finished table is swapped in as a whole, so readers do not see one that is half
        // filled.
        ConfigDict = table;
        SetStatus(Status.Initialized);
        // Completed last, so whoever awaits the result finds the table in place. It means only
        // that the defaults are loaded.
        FetchTaskCompletionSource.TrySetResult(FetchResult.Success);
    }

    // Numbers are written invariant so that the invariant readers get them back, whatever the device's culture.
    private static string TextOf(object value) => value switch
    {
        string text => text,
        bool flag => flag ? bool.TrueString : bool.FalseString,
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        null => throw new ArgumentNullException(nameof(value), "A String local default has no text."),
        _ => value.ToString() ?? string.Empty,
    };
}
