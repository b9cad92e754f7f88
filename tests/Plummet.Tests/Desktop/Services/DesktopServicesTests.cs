using Plummet.Desktop;
using Xunit;

namespace Plummet.Tests.Desktop;

public class DesktopServicesTests
{
    /// <summary>
    /// An absolute XDG_DATA_HOME wins over the home folder on Linux; unset, empty or relative
    /// values fall back to .local/share. Off Linux the variable is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, "/data/xdg", null, "/data/xdg/Plummet")]
    [InlineData(true, null, null, "/home/ann/.local/share/Plummet")]
    [InlineData(true, "", null, "/home/ann/.local/share/Plummet")]
    [InlineData(true, "relative/xdg", null, "/home/ann/.local/share/Plummet")] // relative XDG values are ignored
    [InlineData(false, "/data/xdg", null, "/appdata/local/Plummet")]
    [InlineData(true, "/data/xdg", "/tmp/mine", "/tmp/mine")]                    // --data-dir wins, as given
    public void Data_folder_follows_the_platform_rules(bool linux, string? xdg, string? dataDir, string expected)
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return; // the expected paths are written Unix style
        }
        string? folder = DesktopPaths.DataFolder(dataDir, linux, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/ann", "/appdata/local", _ => true);

        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData(true, "")]              // HOME unset and no account folder
    [InlineData(true, "/home/gone")]    // HOME names a folder that is not there
    [InlineData(true, "relative/home")] // would land under the folder the game was started from
    [InlineData(false, "")]
    public void Without_a_home_folder_there_is_no_data_folder_unless_one_is_given(bool linux, string home)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Only /home/ann exists, so the homes in the table fail as empty, absent or relative. A
        // given folder or an absolute XDG value still works, as neither needs a home.
        Func<string, bool> exists = path => path == "/home/ann";

        Assert.Null(DesktopPaths.DataFolder(null, linux, _ => null, home, home, exists));
        Assert.Equal("/tmp/mine", DesktopPaths.DataFolder("/tmp/mine", linux, _ => null, home, home, exists));
        Assert.Equal("/data/xdg/Plummet", DesktopPaths.DataFolder(null, true, _ => "/data/xdg", home, home, exists));
        // A relative --data-dir is made absolute at once.
        Assert.Equal(Path.GetFullPath("mine"), DesktopPaths.DataFolder("mine", linux, _ => null, home, home, exists));
    }

    [Theory]
    [InlineData("https://example.com/page?q=1", "https://example.com/page?q=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("market://details?id=com.plummet.game", "https://play.google.com/store/apps/details?id=com.plummet.game")]
    [InlineData("market://details?id=com.x;rm -rf ~", null)]
    [InlineData("market://details?id=", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("https://example.com/\nrm", null)]
    [InlineData("", null)]
    public void Only_web_and_store_addresses_are_opened(string address, string? expected)
    {
        Assert.Equal(expected, SystemUrlOpener.ToOpenable(address));
    }

    [Fact]
    public void Adverts_are_only_recorded_unless_the_house_card_is_switched_on()
    {
        var logged = new List<string>();
        var ads = new HouseAdverts { Log = logged.Add };

        ads.CacheInterstitial();
        ads.ShowInterstitial();
        ads.Tick(0.1f);

        Assert.False(ads.Showing);
        Assert.Equal(["cache interstitial", "show interstitial"], ads.Requests);
        Assert.Equal(2, logged.Count);
        // Together with the two requests above this makes 102, and the list must stop growing at
        // MaxRecorded.
        for (int i = 0; i < 100; i++)
        {
            ads.ShowRewardedVideo();
        }
        Assert.Equal(HouseAdverts.MaxRecorded, ads.Requests.Count);
    }

    [Fact]
    public void House_advert_shows_for_three_seconds_unless_closed()
    {
        var ads = new HouseAdverts { Enabled = true };
        ads.CacheInterstitial();
        Assert.False(ads.Showing);

        ads.ShowInterstitial();
        // The ticks add up: 2.9 s is still inside the three seconds, 2.9 + 0.2 = 3.1 s is past
        // them.
        ads.Tick(2.9f);
        Assert.True(ads.Showing);
        ads.Tick(0.2f);
        Assert.False(ads.Showing);

        ads.ShowRewardedVideo();
        Assert.Equal("rewarded", ads.Kind);
        ads.Close();
        Assert.False(ads.Showing);
    }
}
