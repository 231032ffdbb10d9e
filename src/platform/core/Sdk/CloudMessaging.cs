namespace Engine;

/// <summary>The notification part of a cloud message; <see cref="Badge"/> is text, as the service sends it.</summary>
public sealed class CloudNotification
{
    public string Title { get; init; } = string.Empty;

    public string Body { get; init; } = string.Empty;

    public string Badge { get; init; } = string.Empty;
}

/// <summary>One cloud message: its id, the notification part (none for a data-only message) and the data map.</summary>
public sealed class CloudMessage
{
    public string MessageId { get; init; } = string.Empty;

    public CloudNotification? Notification { get; init; }

    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

/// <summary>What delivers cloud messages: the device's client, or a simulation.</summary>
public interface ICloudMessagingClient
{
    /// <summary>Told when a listener was added, so a pending token or messages can be delivered.</summary>
    void ListenersChanged();
}

/// <summary>
/// The cloud-messaging client. <see cref="TokenReceived"/> and <see cref="MessageReceived"/> are raised on the
/// main thread; the client keeps messages that arrive before anybody listens and delivers them once somebody does.
/// </summary>
public static class CloudMessaging
{
    private static ICloudMessagingClient? _client;
    private static Action<string>? _tokenReceived;
    private static Action<CloudMessage>? _messageReceived;

    public static ICloudMessagingClient? Client
    {
        get => Volatile.Read(ref _client);
        set => Volatile.Write(ref _client, value);
    }

    public static event Action<string>? TokenReceived
    {
        add
        {
            SdkEvents.Add(ref _tokenReceived, value);
            Client?.ListenersChanged();
        }

        remove => SdkEvents.Remove(ref _tokenReceived, value);
    }

    public static event Action<CloudMessage>? MessageReceived
    {
        add
        {
            SdkEvents.Add(ref _messageReceived, value);
            Client?.ListenersChanged();
        }

        remove => SdkEvents.Remove(ref _messageReceived, value);
    }

    public static bool HasTokenListeners => Volatile.Read(ref _tokenReceived) is not null;

    public static bool HasMessageListeners => Volatile.Read(ref _messageReceived) is not null;

    /// <summary>For the client side: raises <see cref="TokenReceived"/> (call it on the main thread).</summary>
    public static void RaiseTokenReceived(string token) =>
        SdkEvents.Raise(Volatile.Read(ref _tokenReceived), token, nameof(TokenReceived));

    /// <summary>For the client side: raises <see cref="MessageReceived"/> (call it on the main thread).</summary>
    public static void RaiseMessageReceived(CloudMessage message) =>
        SdkEvents.Raise(Volatile.Read(ref _messageReceived), message, nameof(MessageReceived));

    /// <summary>Drops the client and the listeners (host reset between tests).</summary>
    public static void Reset()
    {
        Volatile.Write(ref _client, null);
        Volatile.Write(ref _tokenReceived, null);
        Volatile.Write(ref _messageReceived, null);
    }
}
