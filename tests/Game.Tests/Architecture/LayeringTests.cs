/*
 * Checks the ban on Raylib from two sides: the references recorded in the built assemblies, and
 * the project files followed through their project references. RepoRoot, which locates the
 * repository on disk, also serves the other architecture tests in this namespace.
 */
using System.Reflection;
using System.Xml.Linq;

namespace RailStrike.Game.Tests.Architecture;

/// <summary>The engine and the game run headless: neither may reach Raylib, directly or through a project they use.</summary>
public class LayeringTests
{
    [Theory]
    [InlineData("RailStrike.Engine")]
    [InlineData("RailStrike.Game")]
    public void Assembly_does_not_reference_raylib(string assemblyName)
    {
        // The compiler records just the references that code really uses, so a declared but unused
        // package would not show here; the project walk below covers that case.
        var asm = Assembly.Load(assemblyName);
        var refs = asm.GetReferencedAssemblies().Select(r => r.Name ?? "").ToList();
        Assert.DoesNotContain(refs, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("src/Engine/Engine.csproj")]
    [InlineData("src/Game/Game.csproj")]
    public void Project_and_the_projects_it_uses_do_not_reference_raylib(string project)
    {
        var root = RepoRoot();
        // Projects already visited are skipped, so shared or circular references are read once and
        // the walk ends.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(Path.GetFullPath(Path.Combine(root, project)));
        while (pending.Count > 0)
        {
            var file = pending.Pop();
            if (!seen.Add(file)) continue;
            Assert.True(File.Exists(file), $"referenced project missing: {file}");
            var doc = XDocument.Load(file);
            var packages = doc.Descendants().Where(e => e.Name.LocalName == "PackageReference")
                .Select(e => (string?)e.Attribute("Include") ?? "");
            Assert.DoesNotContain(packages, p => p.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
            var files = doc.Descendants().Where(e => e.Name.LocalName is "Reference" or "ProjectReference")
                .Select(e => (string?)e.Attribute("Include") ?? "").ToList();
            Assert.DoesNotContain(files, p => p.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
            foreach (var p in doc.Descendants().Where(e => e.Name.LocalName == "ProjectReference"))
            {
                // Project files may use backslashes, and paths are relative to the project that
                // names them: "..\Engine\Engine.csproj" inside src/Game leads to
                // src/Engine/Engine.csproj.
                var include = ((string?)p.Attribute("Include") ?? "").Replace('\\', '/');
                pending.Push(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, include)));
            }
        }
    }

    /// <summary>
    /// Climbs from the test output folder to the first directory holding the solution file, so the
    /// result does not depend on the working directory. It throws when none is found, rather than
    /// letting callers search a wrong tree.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RailStrike.slnx"))) return dir.FullName;
        throw new InvalidOperationException("RailStrike.slnx not found above " + AppContext.BaseDirectory);
    }
}
