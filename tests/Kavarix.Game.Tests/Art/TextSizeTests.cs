/*
 * Builds the screens headlessly, runs a few frames and then searches the whole object tree for
 * text below the smallest size. The splash, menu and matching screens are loaded by name through
 * the scene list, while the match is opened with two and with four seats. Both ways end in
 * AssertReadable, which reports the object name and size of each offender.
 */
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;

namespace Kavarix.Game.Tests.Art;

/// <summary>No text of any screen, dialogs and hidden parts included, is smaller than the look's 28, so it stays readable in the smallest window.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class TextSizeTests
{
    public const float Smallest = 28;

    [Theory]
    [InlineData(SceneNames.LoginSplash)]
    [InlineData(SceneNames.MenuScene)]
    [InlineData("Matching")]
    public void Every_text_of_a_screen_is_at_least_the_smallest_size(string scene)
    {
        using var session = new SessionHost();
        var loop = session.Host.Loop;
        // The session gets its player record before the scene loads, so the screen is built with
        // player data in place.
        session.Session.myPlayerData = new MyPlayerData(
            new Dictionary<string, UserDataRecord> { [MyPlayerData.CoinsKey] = new("700", default, UserDataPermission.Private) },
            true);
        loop.Scenes.Register(SceneNames.LoginSplash, LoginSplashLayout.Build);
        MenuSceneLayout.Register(loop, () => MenuSceneServices.Headless);
        loop.Scenes.Register("Matching", root => MatchingScreenLayout.Build(root, MenuSceneServices.Headless));
        loop.Scenes.Load(scene);
        session.Host.Frames(3);

        AssertReadable(loop);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Every_text_of_the_game_scene_is_at_least_the_smallest_size(int seats)
    {
        var scene = MatchScene.Open(MyGameMode.Classic, seats, seed: 1);
        using var scope = scene.Enter();
        // Toggles the chat window before measuring.
        scene.Match.ShowHideChatWindow();
        scene.Host.Frames(2);

        AssertReadable(scene.Host.Loop);
    }

    private static void AssertReadable(Engine.GameLoop loop)
    {
        // Inactive children are included, and the root's own text is added separately. A text
        // found twice does no harm, since the list only has to be empty.
        var small = loop.Roots
            .SelectMany(r => r.GetBehavioursInChildren<TextGraphic>(includeInactive: true).Concat(r.GetBehaviour<TextGraphic>() is { } own ? [own] : []))
            .Where(t => t.FontSize < Smallest)
            .Select(t => t.GameObject.Name + " " + t.FontSize)
            .ToList();
        Assert.Empty(small);
    }
}
