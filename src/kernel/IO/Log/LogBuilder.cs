/*
 * Collects an adapter set, a level and a threading mode, then turns them into a LoggerPrinter that
 * is returned, installed as the process-wide default or wrapped in a LoggerImpl. The setters
 * return the builder for chaining and affect only printers built afterwards.
 */
namespace Keystel.IO;

public interface INewBuilder
{
    ILogAdapter[]? Output { get; }
}

/// <summary>The adapters of a builder, made once from its adapter function.</summary>
public sealed class ConfigBuilderImpl : INewBuilder
{
    private readonly ILogAdapter[]? _adapters;

    /// <summary>
    /// Invoked right here, so an exception from the function surfaces in the constructor; a null
    /// function yields null adapters, which BuildOnly treats like an empty array.
    /// </summary>
    public ConfigBuilderImpl(Func<ILogAdapter[]?>? adapterFunction) => _adapters = adapterFunction?.Invoke();

    public ILogAdapter[]? Output => _adapters;
}

/// <summary>Assembles a printer or a logger object from a set of adapters.</summary>
public class LogBuilder
{
    private readonly ConfigBuilderImpl _builder;
    private bool _asyncMode;
    private int _logPriority = 2;

    public LogBuilder(Func<ILogAdapter[]?>? adapterFunction) => _builder = new ConfigBuilderImpl(adapterFunction);

    public bool AsyncMode => _asyncMode;

    public int LogPriority => _logPriority;

    public LogBuilder SetAsyncLogMode(bool asyncMode)
    {
        _asyncMode = asyncMode;
        return this;
    }

    public LogBuilder SetLogPriority(int priority)
    {
        _logPriority = priority;
        return this;
    }

    /// <summary>A printer over the adapters; none when there are none.</summary>
    public LoggerPrinter? BuildOnly()
    {
        var adapters = _builder.Output;
        if (adapters is null || adapters.Length == 0)
        {
            return null;
        }

        // Each call makes a new printer; in async mode its constructor also starts the logger
        // thread if needed.
        return new LoggerPrinter(adapters, _asyncMode) { LoggableLevel = _logPriority };
    }

    public virtual void InstallAsDefault()
    {
        var printer = BuildOnly();
        // Without adapters the current default stays in place, whereas BuildLogger throws.
        if (printer is not null)
        {
            LoggerObjects.InstallDefault(printer);
        }
    }

    public virtual ILogger BuildLogger()
    {
        var printer = BuildOnly() ?? throw new ArgumentException("Please configure at least one LogAdapter instance");
        return new LoggerImpl(printer);
    }
}
