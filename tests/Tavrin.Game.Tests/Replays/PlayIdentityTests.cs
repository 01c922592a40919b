using System.Diagnostics;
using System.Runtime.Loader;
using System.Text;
using System.Text.RegularExpressions;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Replays;

/// <summary>
/// The name a replay gives its build must follow the play code and nothing else. The engine and the game are built
/// from copies of this tree in two other folders, one with CRLF line endings and a byte-order mark on every source (a
/// Windows checkout, an editor's habit), one in Release and one in Debug: all three name the same play code. A
/// changed play rule then gives another name.
/// </summary>
public class PlayIdentityTests
{
    [Fact]
    public async Task SamePlayCodeHasOneNameInAnyFolderLineEndingAndConfigurationAndAChangedRuleAnother()
    {
        var root = SourceRoot();
        var scratch = Path.Combine(Path.GetTempPath(), "tavrin-identity-" + Guid.NewGuid().ToString("N"));
        try
        {
            var unix = CopyPlayCode(root, Path.Combine(scratch, "checkout one"), crlf: false);
            var windows = CopyPlayCode(root, Path.Combine(scratch, "elsewhere", "checkout two"), crlf: true);
            Assert.Contains("\r\n", File.ReadAllText(Path.Combine(windows, "src", "Tavrin.Game", "Ship", "Bounds.cs")));

            var builds = await Task.WhenAll(Task.Run(() => Build(unix, "Release")), Task.Run(() => Build(windows, "Debug")));
            Assert.Equal(ReplayBuild.Current, builds[0]);
            Assert.Equal(ReplayBuild.Current, builds[1]);

            var rule = Path.Combine(windows, "src", "Tavrin.Game", "Ship", "Bounds.cs");
            var before = File.ReadAllText(rule);
            var after = Regex.Replace(before, @"SideMargin = [0-9.]+f;", "SideMargin = 0.75f;");
            Assert.NotEqual(before, after);
            File.WriteAllText(rule, after);
            Assert.NotEqual(ReplayBuild.Current, Build(windows, "Debug"));
        }
        finally
        {
            TestFolder.Delete(scratch);
        }
    }

    private static string SourceRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tavrin.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("The test runs outside the source tree.");
    }

    /// <summary>What building the engine and the game takes: their projects, the shared build files, the SDK pin.</summary>
    private static string CopyPlayCode(string root, string to, bool crlf)
    {
        foreach (var file in new[] { "Directory.Build.props", "global.json" })
        {
            CopyFile(Path.Combine(root, file), Path.Combine(to, file), crlf);
        }
        foreach (var folder in new[] { "build", Path.Combine("src", "Tavrin.Engine"), Path.Combine("src", "Tavrin.Game") })
        {
            var from = Path.Combine(root, folder);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(from, file);
                if (relative.Split(Path.DirectorySeparatorChar)[0] is "bin" or "obj")
                {
                    continue;
                }
                CopyFile(file, Path.Combine(to, folder, relative), crlf);
            }
        }
        return to;
    }

    private static void CopyFile(string from, string to, bool crlf)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        if (!crlf)
        {
            File.Copy(from, to);
            return;
        }
        var text = File.ReadAllText(from).Replace("\r\n", "\n").Replace("\n", "\r\n");
        File.WriteAllText(to, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: Path.GetExtension(to) == ".cs"));
    }

    /// <summary>Builds the game (and with it the engine) and reads the name of its play code from what was built.</summary>
    private static string Build(string tree, string configuration)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = tree,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "build", Path.Combine("src", "Tavrin.Game"), "-c", configuration, "-nodeReuse:false", "-v:q", "-nologo" })
        {
            start.ArgumentList.Add(argument);
        }
        // The test host's own build settings must not steer the copy's build.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToArray())
        {
            start.Environment.Remove(name);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"the build in {tree} failed:\n{output.Result}\n{errors.Result}");

        var bin = Path.Combine(tree, "src", "Tavrin.Game", "bin", configuration, "net10.0");
        var context = new AssemblyLoadContext("build in " + tree, isCollectible: true);
        try
        {
            var engine = context.LoadFromStream(new MemoryStream(File.ReadAllBytes(Path.Combine(bin, "Tavrin.Engine.dll"))));
            var game = context.LoadFromStream(new MemoryStream(File.ReadAllBytes(Path.Combine(bin, "Tavrin.Game.dll"))));
            return ReplayBuild.Of(engine, game);
        }
        finally
        {
            context.Unload();
        }
    }
}
