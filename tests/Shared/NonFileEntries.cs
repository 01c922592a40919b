using System.Runtime.InteropServices;

namespace Tavrin.Testing;

/// <summary>What a player's data folder can hold where a file belongs, made for a test: a folder, a named pipe, a link to an endless device.</summary>
public static class NonFileEntries
{
    public static readonly string[] Kinds = { "folder", "named pipe", "link to /dev/zero" };

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakePipe(string path, uint mode);

    /// <summary>Puts <paramref name="kind"/> (one of <see cref="Kinds"/>) at <paramref name="path"/>; Unix only.</summary>
    public static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "named pipe":
                if (MakePipe(path, Convert.ToUInt32("600", 8)) != 0)
                {
                    throw new IOException($"mkfifo failed for {path}: {Marshal.GetLastPInvokeError()}");
                }
                break;
            default:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
    }
}
