using Plummet.Desktop;
using Xunit;

namespace Plummet.Tests.Desktop;

/// <summary>The line that names what the window lacks, from the loader's own errors.</summary>
public class WindowRequirementsTests
{
    private const string NoFile = ": cannot open shared object file: No such file or directory";

    // Each case: the libraries that are not on the system, and what the line must name (null: no line).
    public static TheoryData<string[], string?> Cases => new()
    {
        { [], null },
        // The X libraries and Mesa's GLX all fail for want of libX11: only libX11 is missing.
        { ["libX11.so.6"], "the window needs libX11.so.6, which this system lacks (Debian, Ubuntu: sudo apt install libx11-6; Fedora: sudo dnf install libX11)" },
        { ["libXxf86vm.so.1"], "the window needs libXxf86vm.so.1, which this system lacks (Debian, Ubuntu: sudo apt install libxxf86vm1; Fedora: sudo dnf install libXxf86vm)" },
        { ["libGLX_mesa.so.0", "libXext.so.6"], "the window needs libXext.so.6, libGLX_mesa.so.0, which this system lacks (Debian, Ubuntu: sudo apt install libxext6 libglx-mesa0; Fedora: sudo dnf install libXext mesa-libGL)" },
        // Either name of the GL dispatch does.
        { ["libGLX.so.0"], null },
        { ["libGLX_mesa.so.0"], "the window needs libGLX_mesa.so.0, which this system lacks (Debian, Ubuntu: sudo apt install libglx-mesa0; Fedora: sudo dnf install mesa-libGL)" },
        { ["libGLX.so.0", "libGL.so.1"], "the window needs libGLX.so.0, which this system lacks (Debian, Ubuntu: sudo apt install libglx0; Fedora: sudo dnf install libglvnd-glx)" },
        // A dependency outside the list is named as the loader names it.
        { ["libxcb.so.1"], "the window needs libxcb.so.1, which this system lacks" },
    };

    // Which libraries each one loads, as on a Debian system with Mesa (libGLX_nvidia.so.0 is absent).
    private static readonly Dictionary<string, string[]> Dependencies = new()
    {
        ["libxcb.so.1"] = [],
        ["libX11.so.6"] = ["libxcb.so.1"],
        ["libX11-xcb.so.1"] = ["libX11.so.6"],
        ["libXext.so.6"] = ["libX11.so.6"],
        ["libXxf86vm.so.1"] = ["libX11.so.6", "libXext.so.6"],
        ["libGLX.so.0"] = ["libX11.so.6"],
        ["libGL.so.1"] = ["libX11.so.6"],
        ["libGLX_mesa.so.0"] = ["libX11-xcb.so.1", "libXext.so.6", "libXxf86vm.so.1"],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_line_names_each_missing_library_once_with_its_packages(string[] absent, string? expected)
    {
        string? Error(string name)
        {
            if (absent.Contains(name) || !Dependencies.ContainsKey(name))
            {
                return "/usr/lib/x86_64-linux-gnu/" + name + NoFile;
            }
            // The loader stops at the first dependency it cannot open, naming that one.
            return Dependencies[name].Select(Error).FirstOrDefault(e => e != null) is string inner ? inner.Split(':')[0] + NoFile : null;
        }

        Assert.Equal(expected, WindowRequirements.Missing(WindowRequirements.Linux, Error));
    }

    [Fact]
    public void Another_vendors_GLX_stands_in_for_Mesas()
    {
        string? Error(string name) => name == "libGLX_mesa.so.0" ? name + NoFile : null;
        Assert.Null(WindowRequirements.Missing(WindowRequirements.Linux, Error));
    }

    [Fact]
    public void Every_library_the_list_names_loads_on_this_machine()
    {
        // The machines the tests run on have a desktop's libraries: a misspelt name would fail here.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Assert.Null(WindowRequirements.MissingLibraries());
    }
}
