/*
 * Declares typed get and set access to a named archive, and a creator that hands out
 * PreferenceArchive objects as the requested type.
 */
namespace Keystel.Archive;

public interface IPreferenceArchive : IArchive
{
    void SetInt(string key, int value);

    void SetLong(string key, long value);

    void SetBool(string key, bool value);

    void SetText(string key, string value);

    void SetFloat(string key, float value);

    int GetInt(string key, int defaultValue);

    long GetLong(string key, long defaultValue);

    bool GetBool(string key, bool defaultValue);

    string GetText(string key, string defaultValue);

    float GetFloat(string key, float defaultValue);
}

public sealed class PreferenceArchiveCreator : IArchiveCreator
{
    public T CreateInstance<T>(string archive)
    {
        // Construction makes the directory but loads nothing; stored values appear only after
        // LoadingOnBackground and PostLoading have run.
        object created = new PreferenceArchive(archive);
        if (created is not T typed)
        {
            throw new InvalidOperationException($"Can't create {typeof(T).FullName} in PreferenceArchiveCreator!");
        }

        return typed;
    }
}
