using System.Xml.Linq;

namespace Salvo.Game.Tests;

/// <summary>The version written in the solution's shared build properties, read from the file itself.</summary>
internal static class ProjectVersion
{
    public static string Read()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(Path.Combine(dir.FullName, "Salvo.slnx")) && File.Exists(props))
            {
                return XDocument.Load(props).Descendants("Version").Single().Value;
            }
        }
        throw new InvalidOperationException("the solution folder is not above the tests");
    }
}
