namespace Engine;

/// <summary>Why a handle failed; the message is "Invalid key {key}", the cause (if any) is inner.</summary>
public sealed class InvalidKeyException : Exception
{
    public InvalidKeyException(string key, string reason, Exception? inner = null)
        : base($"Invalid key {key}", inner)
    {
        Key = key;
        Reason = reason;
    }

    public string Key { get; }

    public string Reason { get; }
}
