using System.Text;

namespace NativeBridges;

/// <summary>
/// The native account sign-in library "native-googlesignin". The native side owns three kinds of
/// object, all passed as handles: the sign-in client (<see cref="Create"/>), a pending result of a
/// sign-in request, and the signed-in account a finished result holds. Strings come back as UTF-8
/// copied into a caller buffer; each getter returns the length it needs, so a second call with a
/// large enough buffer reads the whole text. Every call throws
/// <see cref="PlatformNotSupportedException"/> where the library is absent.
/// </summary>
public static unsafe class AccountSignInLibrary
{
    public const string LibraryName = "native-googlesignin";

    /// <summary>What <see cref="GetStatus"/> reports of a result.</summary>
    public enum ResultStatus
    {
        Pending = -1,
        Success = 0,
        Canceled = 1,
        Failed = 2,
        NetworkError = 3,
        SignInRequired = 4,
    }

    internal static NativeLibraryBinding Binding { get; set; } = new(LibraryName, "the native account sign-in library");

    public static bool IsAvailable => Binding.IsAvailable;

    /// <summary>Creates the sign-in client for the platform's activity or window handle.</summary>
    public static IntPtr Create(IntPtr host) =>
        ((delegate* unmanaged<IntPtr, IntPtr>)Binding.Export("GoogleSignIn_Create"))(host);

    /// <summary>Sets the web client id the server checks tokens against, and what the sign-in asks for.</summary>
    public static bool Configure(IntPtr client, string webClientId, bool requestIdToken, bool requestEmail)
    {
        var configure = (delegate* unmanaged<IntPtr, byte*, byte, byte, byte>)Binding.Export("GoogleSignIn_Configure");
        byte[] id = Utf8Z(webClientId);
        fixed (byte* p = id) return configure(client, p, requestIdToken ? (byte)1 : (byte)0, requestEmail ? (byte)1 : (byte)0) != 0;
    }

    /// <summary>Starts an interactive sign-in; returns a pending result.</summary>
    public static IntPtr SignIn(IntPtr client) => CallHandle("GoogleSignIn_SignIn", client);

    /// <summary>Starts a sign-in without any prompt (a returning player); returns a pending result.</summary>
    public static IntPtr SignInSilently(IntPtr client) => CallHandle("GoogleSignIn_SignInSilently", client);

    public static void SignOut(IntPtr client) => CallVoid("GoogleSignIn_SignOut", client);

    /// <summary>Signs out and revokes the game's access to the account.</summary>
    public static void Disconnect(IntPtr client) => CallVoid("GoogleSignIn_Disconnect", client);

    public static bool IsPending(IntPtr result) =>
        ((delegate* unmanaged<IntPtr, byte>)Binding.Export("GoogleSignIn_Pending"))(result) != 0;

    public static ResultStatus GetStatus(IntPtr result) =>
        (ResultStatus)((delegate* unmanaged<IntPtr, int>)Binding.Export("GoogleSignIn_Status"))(result);

    /// <summary>The signed-in account of a successful result.</summary>
    public static IntPtr GetAccount(IntPtr result) => CallHandle("GoogleSignIn_Result", result);

    /// <summary>Frees a result and the account it holds.</summary>
    public static void DisposeResult(IntPtr result) => CallVoid("GoogleSignIn_DisposeResult", result);

    public static string GetDisplayName(IntPtr account) => GetText("GoogleSignIn_GetDisplayName", account);

    public static string GetEmail(IntPtr account) => GetText("GoogleSignIn_GetEmail", account);

    /// <summary>The signed token the game's server verifies; never log it.</summary>
    public static string GetIdToken(IntPtr account) => GetText("GoogleSignIn_GetIdToken", account);

    public static string GetUserId(IntPtr account) => GetText("GoogleSignIn_GetUserId", account);

    private static IntPtr CallHandle(string entryPoint, IntPtr handle) =>
        ((delegate* unmanaged<IntPtr, IntPtr>)Binding.Export(entryPoint))(handle);

    private static void CallVoid(string entryPoint, IntPtr handle) =>
        ((delegate* unmanaged<IntPtr, void>)Binding.Export(entryPoint))(handle);

    private static string GetText(string entryPoint, IntPtr account)
    {
        var get = (delegate* unmanaged<IntPtr, byte*, nuint, nuint>)Binding.Export(entryPoint);
        nuint needed = get(account, null, 0);
        if (needed == 0) return "";
        if (needed > 1 << 20) throw new InvalidOperationException($"{entryPoint} reported a text of {needed} bytes, more than any account field holds");
        var buffer = new byte[(int)needed];
        fixed (byte* p = buffer)
        {
            nuint written = get(account, p, needed);
            int length = (int)Math.Min(written, needed);
            int end = Array.IndexOf(buffer, (byte)0, 0, length);
            return Encoding.UTF8.GetString(buffer, 0, end < 0 ? length : end);
        }
    }

    private static byte[] Utf8Z(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
