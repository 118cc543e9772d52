/*
 * Checks two native library bridges in both situations: with the library absent, each public entry
 * point must fail with a readable PlatformNotSupportedException, and with it present, calls must
 * reach native code and return converted values. The first case finds the methods by reflection
 * and invokes them with default arguments. The second compiles a small C library, points both
 * static bindings at it and restores them afterwards. Since the bindings are shared by the whole
 * process, the tests must not run in parallel.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using TestSupport;

namespace NativeBridges.Tests;

/// <summary>Serialised: the tests swap the bridges' library bindings.</summary>
[CollectionDefinition(nameof(NativeBridgeTests), DisableParallelization = true)]
public sealed class NativeBridgeCollection;

[Collection(nameof(NativeBridgeTests))]
public sealed class NativeBridgeTests
{
    /// <summary>
    /// IsSpecialName filters out property accessors, which are not native calls. A public static
    /// method added to either class is covered without a change here, but overloads would make the
    /// lookup by name in Find ambiguous.
    /// </summary>
    public static TheoryData<string> EveryEntryPoint()
    {
        var data = new TheoryData<string>();
        foreach (var type in new[] { typeof(VideoPlaybackPlugin), typeof(AccountSignInLibrary) })
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => !m.IsSpecialName))
                data.Add($"{type.Name}.{method.Name}");
        return data;
    }

    [Theory, MemberData(nameof(EveryEntryPoint))]
    public void On_a_machine_without_the_native_libraries_every_call_is_a_clear_not_supported_error(string name)
    {
        var (type, method) = Find(name);
        // Checked first, since the errors expected below apply only where the library is missing.
        Assert.False((bool)type.GetProperty("IsAvailable")!.GetValue(null)!);

        // Reflection wraps whatever the method throws, so the real error is the inner exception.
        var error = Assert.Throws<TargetInvocationException>(() => method.Invoke(null, DefaultArguments(method)));

        var notSupported = Assert.IsType<PlatformNotSupportedException>(error.InnerException);
        Assert.Contains("is not available on this machine", notSupported.Message);
        Assert.Contains((string)type.GetField("LibraryName")!.GetValue(null)!, notSupported.Message);
    }

    [SkippableFact]
    public unsafe void Where_the_libraries_exist_the_calls_reach_them_and_a_missing_entry_point_is_named()
    {
        // Compiled before the bindings are touched: if there is no compiler, the test is skipped
        // here with nothing to restore.
        string library = CompileStub();
        var video = VideoPlaybackPlugin.Binding;
        var signIn = AccountSignInLibrary.Binding;
        try
        {
            VideoPlaybackPlugin.Binding = new NativeLibraryBinding(VideoPlaybackPlugin.LibraryName, "video", _ => NativeLibrary.Load(library));
            AccountSignInLibrary.Binding = new NativeLibraryBinding(AccountSignInLibrary.LibraryName, "sign-in", _ => NativeLibrary.Load(library));
            // Four consecutive ints play the part of the native player, and their address is the
            // handle. The first assertion expects width, height, frame count and error code in
            // that order. The stack memory stays valid for the whole test method.
            int* player = stackalloc int[] { 1280, 720, 90, 0 };
            var handle = (IntPtr)player;

            Assert.True(VideoPlaybackPlugin.IsAvailable);
            Assert.Equal((1280, 720, 90, 0), (VideoPlaybackPlugin.GetWidth(handle), VideoPlaybackPlugin.GetHeight(handle),
                VideoPlaybackPlugin.GetFrameCount(handle), VideoPlaybackPlugin.GetLastErrorCode(handle)));
            Assert.Equal(3.0, VideoPlaybackPlugin.GetDuration(handle));
            Assert.Equal(29.5f, VideoPlaybackPlugin.GetVideoDisplayRate(handle));
            Assert.True(VideoPlaybackPlugin.CanPlay(handle));
            Assert.Equal(handle, VideoPlaybackPlugin.GetTextureHandle(handle));
            Assert.NotEqual(IntPtr.Zero, VideoPlaybackPlugin.GetRenderEventFunc());

            Assert.Equal("user-42", AccountSignInLibrary.GetUserId(IntPtr.Zero));
            // Text outside ASCII shows that the returned bytes are decoded properly.
            Assert.Equal("Zoë 李", AccountSignInLibrary.GetDisplayName(IntPtr.Zero));
            Assert.Equal("", AccountSignInLibrary.GetEmail(IntPtr.Zero));
            Assert.Equal(AccountSignInLibrary.ResultStatus.Failed, AccountSignInLibrary.GetStatus(IntPtr.Zero));
            // The library loads but lacks this function, so the error must name the entry point
            // instead of calling the library unavailable.
            var missing = Assert.Throws<PlatformNotSupportedException>(() => AccountSignInLibrary.SignIn(IntPtr.Zero));
            Assert.Contains("has no entry point GoogleSignIn_SignIn", missing.Message);
        }
        finally
        {
            // The saved bindings go back even after a failed assertion; otherwise the test that
            // expects missing libraries would find the stub.
            VideoPlaybackPlugin.Binding = video;
            AccountSignInLibrary.Binding = signIn;
            File.Delete(library);
        }
    }

    private static (Type Type, MethodInfo Method) Find(string name)
    {
        var type = name.StartsWith(nameof(VideoPlaybackPlugin), StringComparison.Ordinal) ? typeof(VideoPlaybackPlugin) : typeof(AccountSignInLibrary);
        // The name has the form Type.Method, so everything after the first dot is the method to
        // look up.
        return (type, type.GetMethod(name[(name.IndexOf('.') + 1)..], BindingFlags.Public | BindingFlags.Static)!);
    }

    /// <summary>
    /// Strings get "", value types their zero value and other types null, which is enough because
    /// the call should fail before using them.
    /// </summary>
    private static object?[] DefaultArguments(MethodInfo method) =>
        method.GetParameters().Select(p => p.ParameterType == typeof(string) ? "" : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();

    private static string CompileStub()
    {
        string source = Path.Combine(AppContext.BaseDirectory, "stub", "bridges_stub.c");
        // The process id keeps test processes running side by side from overwriting each other's
        // library.
        string output = Path.Combine(Path.GetTempPath(), $"bridges-stub-{Environment.ProcessId}.so");
        string? compiler = new[] { "/usr/bin/cc", "/usr/bin/gcc", "/usr/bin/clang" }.FirstOrDefault(File.Exists);
        Skip.If(compiler is null || !OperatingSystem.IsLinux(), "no C compiler to build the stand-in native library");
        using var cc = Process.Start(new ProcessStartInfo(compiler!, ["-shared", "-fPIC", "-O1", "-o", output, source]) { RedirectStandardError = true })!;
        // Reading the error stream to its end before waiting avoids a deadlock: a compiler blocked
        // on a full pipe would never exit.
        string errors = cc.StandardError.ReadToEnd();
        cc.WaitForExit();
        // The compiler's own messages are passed along, so a failed build explains itself.
        Expect.Equal(0, cc.ExitCode, errors);
        return output;
    }
}
