/*
 * Calls the main menu's button methods directly in the front-end fixture and reads the outcome
 * from the headless platform, which records opened links and the request to quit.
 */
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class MainMenuTests
{
    [Fact]
    public void MoreGamesAndLikeUs_OpenTheBuildsTwoPages_AndTheMenuStays()
    {
        var f = new FrontEndFixture("Menu");
        f.Frames(1);
        var menu = f.Component<MainMenu>("Menu");
        menu.More_Games_Button();
        menu.LikeUS();
        f.Frames(5);
        var platform = (HeadlessPlatform)f.World.Platform;
        // The list must match in order and length, so each button opens one page and nothing else
        // is opened.
        Assert.Equal([BuildLinks.StorePage, BuildLinks.SocialPage], platform.OpenedLinks);
        Assert.All(platform.OpenedLinks, l => Assert.StartsWith("https://", l));
        Assert.Equal("Menu", f.World.ActiveSceneName);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Only an absolute address with the https scheme passes; plain http, other schemes, a bare
    /// path and empty text are refused.
    /// </summary>
    [Theory]
    [InlineData("https://longshot.example/more-games", true)]
    [InlineData("http://longshot.example/more-games", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/more-games", false)]
    [InlineData("", false)]
    public void OnlyHttpsAddresses_AreOpenedFromTheMenu(string link, bool opened) => Assert.Equal(opened, BuildLinks.IsHttps(link));

    [Fact]
    public void Quit_EndsTheGame()
    {
        var f = new FrontEndFixture("Menu");
        f.Frames(1);
        f.Component<MainMenu>("Menu").Game_Quit();
        Assert.True(((HeadlessPlatform)f.World.Platform).QuitRequested);
    }
}
