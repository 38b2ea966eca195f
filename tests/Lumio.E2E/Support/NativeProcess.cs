using System.Runtime.InteropServices;

namespace Lumio.E2E.Support;

/// <summary>The two C library calls the window tests need; plain marshalling, so no unsafe code.</summary>
internal static class NativeProcess
{
    private const int SIGTERM = 15;

    /// <summary>The windowing library reads the C environment, which Environment.SetEnvironmentVariable leaves alone.</summary>
    public static void SetEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (SetEnv(name, value, 1) != 0)
            throw new InvalidOperationException($"setenv {name} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Sends SIGTERM, as a session manager or Ctrl+C would; false when the signal could not be sent.</summary>
    public static bool Terminate(int pid) => Kill(pid, SIGTERM) == 0;

#pragma warning disable SYSLIB1054 // the source-generated form needs unsafe code, which only the window host may use
    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
#pragma warning restore SYSLIB1054
}
