/*
 * Boots the game headless with a package name and a store web page in its settings, then opens the
 * store page the rate button uses. The list's Add stands where the boot would launch an address,
 * so the test sees what would have been opened.
 */
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App.Tests;

/// <summary>What the boot hands the game of its settings for links: one package name, and whether store pages open.</summary>
public class GameBootLinkTests
{
    [Theory]
    [InlineData("https://store.example.com/app/{id}", true, "https://store.example.com/app/com.example.own")]
    [InlineData("", false, null)]
    public void The_rate_button_opens_the_phone_package_s_store_page_through_the_store_web_page(string storeWebPage, bool opens, string? launched)
    {
        var settings = new DesktopSettings
        {
            StoreWebPage = storeWebPage,
            Phone = new Salvo.Sdk.Phone.PhoneSettings { OwnPackage = "com.example.own" },
        };
        var links = new List<string>();
        using var folder = new TempFolder();
        var options = GameBoot.Options(new DesktopOptions { Headless = true, Scene = SceneIndex.MainMenu }, settings, folder.Path, links.Add);
        using var host = new HeadlessDriver(options with { LogToFile = false });
        host.StepFrames(2);

        var gameLinks = GameLinks.Of(host.Runtime);
        Assert.Equal("com.example.own", gameLinks.PackageId);
        Assert.Equal(opens, gameLinks.StorePagesOpen);
        // The {id} in the configured page becomes com.example.own; with an empty page nothing is
        // launched and the list stays empty.
        host.Runtime.Application.OpenUrl(GameLinks.StorePage(gameLinks.PackageId));
        Assert.Equal(launched is null ? [] : [launched], links);
    }
}
