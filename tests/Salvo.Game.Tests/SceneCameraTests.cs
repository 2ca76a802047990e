using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class SceneCameraTests
{
    // The level and the menu share the playfield's view and the game's background; the
    // sandbox shows a little more and keeps the engine's own background. The level's view stands
    // its floor on a sliver of bottom bar, so its middle is above the origin.
    [Theory]
    [InlineData(SceneIndex.MainMenu, Playfield.CameraSize, "#12131F", 0f)]
    [InlineData(SceneIndex.LevelGame, Playfield.CameraSize, "#12131F", Playfield.FloorY - LevelScene.LevelBottomBarShare * 2 * Playfield.CameraSize + Playfield.CameraSize)]
    [InlineData(SandboxScene.BuildIndex, 8f, "#12121E", 0f)]
    public void Every_scene_has_one_main_camera_with_its_view_at_its_height(int scene, float halfHeight, string background, float middleY)
    {
        using var host = GameHost.Boot(scene);

        var camera = Assert.Single(host.Runtime.FindComponents<Camera>());
        Assert.Same(camera, host.Runtime.Scenes.MainCamera);
        Assert.Equal("MainCamera", camera.GameObject.Tag);
        Assert.True(camera.Transform.Position.Z < 0, "the camera stands in front of the scene");
        Assert.Equal(Color.FromHex(background), camera.BackgroundColor);

        var middle = camera.WorldToScreenPoint(new Vector3(0, middleY, 0));
        var top = camera.WorldToScreenPoint(new Vector3(0, middleY + halfHeight, 0));
        Assert.Equal(host.ScreenWidth / 2f, middle.X, 2);
        Assert.Equal(host.ScreenHeight / 2f, middle.Y, 2);
        Assert.Equal(host.ScreenHeight, top.Y, 2);
    }
}
