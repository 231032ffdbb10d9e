/*
 * Carries calls between the program and the plug-in's Java bridge class. Outgoing calls name a
 * static Java method by text and go through small helpers, most of which check the Gamehost
 * context before entering Java; creating a client skips that check. Incoming calls arrive on proxy
 * objects: InitializedCallback raises an event when an initialisation ends, and
 * MessageBridgeCallback runs a command and returns its answer. The message bridge is shared by the
 * process and is handed over in Plugin_Initialize, while each initialisation gets its own
 * completion proxy.
 */
using Engine;
using Keystel.Initializer;

namespace Adwyn.Core.Bridge;

/// <summary>A program-side implementation of a Java interface of the plug-in; disposing lets the plug-in's handle go.</summary>
public abstract class OptimizedAndroidJavaProxy : JavaProxy, IDisposable
{
    protected OptimizedAndroidJavaProxy(string javaInterface)
        : base(javaInterface)
    {
    }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Marks the proxy as disposed and takes it off the finalizer queue. A repeated call changes
    /// nothing further, and a subclass may override it to release more.
    /// </summary>
    public virtual void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>The plug-in's static gateway: every call is the same-named static of the Java bridge class.</summary>
public static class AndroidAdBridge
{
    public const string AndroidBridgeClass = "com.gamehost.ads.plugins.AndroidBridge";
    public const string InitializedCallbackInterface = "com.gamehost.ads.plugins.InitializedCallback";
    public const string MessageBridgeInterface = "com.gamehost.ads.plugins.bridge.IMessageBridge";

    /// <summary>
    /// Null until the property below is first read, and again after Reset.
    /// </summary>
    private static MessageBridgeCallback? _messageBridge;

    /// <summary>The process's message-bridge proxy, made at the first use.</summary>
    public static MessageBridgeCallback SMessageBridgeCallback
    {
        get
        {
            var bridge = Volatile.Read(ref _messageBridge);
            if (bridge is null)
            {
                bridge = new MessageBridgeCallback();
                // Two threads may each make a proxy, but only one is stored. CompareExchange
                // returns null to the thread that stored its own, which keeps it; the other gets
                // the stored one and drops its own. Both return the same object without a lock.
                bridge = Interlocked.CompareExchange(ref _messageBridge, bridge, null) ?? bridge;
            }

            return bridge;
        }
    }

    public static void Plugin_Initialize(bool testMode, bool debugMode, IInitializedCallback callback)
    {
        // Checked before a proxy is made, which is why the plain Call is enough further down.
        GamehostSyncContext.CheckGamehostContext();
        var proxy = new InitializedCallback();
        // Subscribed before the Java call, so a completion that comes during that call still
        // reaches the callback.
        proxy.InitializeEvent += callback.OnInitialized;
        Call("Plugin_Initialize", testMode, debugMode, SMessageBridgeCallback, proxy);
    }

    /// <summary>
    /// The answer is the Java method's return value, so the call lasts until Java has finished with
    /// the command. It may be null.
    /// </summary>
    public static string? Plugin_SendMessageToAndroid(string cmd) => CallFor<string>("Plugin_SendMessageToAndroid", cmd);

    public static string? Plugin_SendMessageToGamehost(string cmd) => CallFor<string>("Plugin_SendMessageToGamehost", cmd);

    public static void Plugin_SetExtraParameter(string groupId, string key, string value) => CallChecked("Plugin_SetExtraParameter", groupId, key, value);

    public static string? Plugin_GetExtraParameter(string groupId, string key) => CallFor<string>("Plugin_GetExtraParameter", groupId, key);

    public static void Platform_Initialize(Platform platform, string appKey, IInitializedCallback callback)
    {
        GamehostSyncContext.CheckGamehostContext();
        var proxy = new InitializedCallback();
        proxy.InitializeEvent += callback.OnInitialized;
        // The platform crosses as its number, so the enum's values are part of the agreement with
        // the Java side and must not be renumbered. A null key is sent as empty text.
        Call("Platform_Initialize", (int)platform, appKey ?? string.Empty, proxy);
    }

    /// <summary>Made while an ad client is constructed, which may be off the main thread.</summary>
    public static bool Platform_CreateClient(long handle, Platform platform, AdFormat adFormat, JavaProxy callback) =>
        Java.CallStatic<bool>(AndroidBridgeClass, "Platform_CreateClient", handle, (int)platform, (int)adFormat, callback);

    public static void Client_SetExtraParameter(long handle, string unitId, string key, string value) => CallChecked("Client_SetExtraParameter", handle, unitId, key, value);

    public static bool Client_IsReady(long handle, string unitId) => CallFor<bool>("Client_IsReady", handle, unitId);

    /// <summary>
    /// Shares its Java name with the overload below; the arguments tell them apart, five here and
    /// two there. Their order and types must therefore follow the Java signatures.
    /// </summary>
    public static void Client_Load(long handle, string unitId, int width, int height, AdPosition adPosition) =>
        CallChecked("Client_Load", handle, unitId, width, height, (int)adPosition);

    public static void Client_Load(long handle, string unitId) => CallChecked("Client_Load", handle, unitId);

    public static void Client_Show(long handle, string unitId) => CallChecked("Client_Show", handle, unitId);

    public static void Client_Hide(long handle, string unitId) => CallChecked("Client_Hide", handle, unitId);

    public static void Client_Destroy(long handle, string unitId) => CallChecked("Client_Destroy", handle, unitId);

    /// <summary>
    /// One Java method serves both outcomes, with the flag as its last argument.
    /// </summary>
    public static void Client_NotifyWinOrLoss(long handle, string unitId, bool win) => CallChecked("Client_NotifyWinOrLoss", handle, unitId, win);

    public static void Client_SetInterceptAdCreativeRequest(long handle, string unitId, bool isIntercept) =>
        CallChecked("Client_SetInterceptAdCreativeRequest", handle, unitId, isIntercept);

    public static bool Client_IsInterceptAdCreativeRequest(long handle, string unitId) => CallFor<bool>("Client_IsInterceptAdCreativeRequest", handle, unitId);

    public static void Client_NotifyLoadAdCreativeOrNot(long handle, string unitId, bool isLoad) =>
        CallChecked("Client_NotifyLoadAdCreativeOrNot", handle, unitId, isLoad);

    /// <summary>
    /// For calls without a result: checks the context, then enters Java. Method names are plain
    /// text, so a misspelt one shows up at run time, not at compile time.
    /// </summary>
    private static void CallChecked(string method, params object?[] args)
    {
        GamehostSyncContext.CheckGamehostContext();
        Call(method, args);
    }

    /// <summary>
    /// The counterpart for calls with a result. T has to match the Java method's return type, such
    /// as bool for the readiness query.
    /// </summary>
    private static T CallFor<T>(string method, params object?[] args)
    {
        GamehostSyncContext.CheckGamehostContext();
        return Java.CallStatic<T>(AndroidBridgeClass, method, args);
    }

    /// <summary>
    /// Does no context check; the two initialisers use it directly because they have already made
    /// theirs.
    /// </summary>
    private static void Call(string method, params object?[] args) => Java.CallStatic(AndroidBridgeClass, method, args);

    /// <summary>
    /// The next read of SMessageBridgeCallback makes a new proxy. One already handed to Java is not
    /// called back by this.
    /// </summary>
    internal static void Reset() => Volatile.Write(ref _messageBridge, null);

    /// <summary>The plug-in's completion callback of an initialisation.</summary>
    public sealed class InitializedCallback : OptimizedAndroidJavaProxy
    {
        private Action<bool>? _event;

        public InitializedCallback()
            : base(InitializedCallbackInterface)
        {
        }

        public event Action<bool>? InitializeEvent
        {
            // Subscribers are changed through an atomic helper on the field, since adding and the
            // completion call may happen on different threads.
            add => Keystel.DaraDozuroru.AtomicDelegate.Add(ref _event, value);
            remove => Keystel.DaraDozuroru.AtomicDelegate.Remove(ref _event, value);
        }

        /// <summary>
        /// The delegate is read once, so a removal between the null check and the call cannot turn
        /// it into null. Without subscribers the result is dropped.
        /// </summary>
        public void OnInitialized(bool succeed) => Volatile.Read(ref _event)?.Invoke(succeed);
    }

    /// <summary>The plug-in's way to send the program a command; the answer goes back as the result.</summary>
    public sealed class MessageBridgeCallback : OptimizedAndroidJavaProxy
    {
        public MessageBridgeCallback()
            : base(MessageBridgeInterface)
        {
        }

        /// <summary>
        /// Runs the command on the thread Java calls from and returns when it is done; a null
        /// answer is passed back as null.
        /// </summary>
        public string? SendMessage2Gamehost(string? cmd) => CommandBridge.ExecuteCmdFromNative(cmd);
    }
}
