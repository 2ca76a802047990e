using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Adds screen fitting to a scene in one call, with the position tables of the playfield.</summary>
public static class ScreenFitting
{
    /// <summary>
    /// A game scene: its camera, the two canvases, the four boundaries and the ball object. The
    /// field keeps its size in world units at every shape (the camera widens to show it), so each
    /// of the seven shapes puts the walls where they frame it.
    /// </summary>
    public static CameraMultiResolution AddToGameScene(Runtime runtime, Camera camera, CanvasScaler hud, CanvasScaler dialogs,
        GameObject right, GameObject left, GameObject top, GameObject bottom, GameObject ball, float bottomBarShare = LevelHud.BottomBarShare)
    {
        var fitting = new GameObject(runtime, "Screen Fitting").AddComponent<CameraMultiResolution>();
        fitting.IsgameScree = true;
        fitting.gmPlayCamera = camera;
        fitting.canvas1 = hud;
        fitting.canvas2 = dialogs;
        fitting.RigtBondries = right;
        fitting.LeftBondries = left;
        fitting.TopBondtries = top;
        fitting.BottomBondries = bottom;
        fitting.BallGamobject = ball;
        fitting.RightPos = Table(right.Transform.LocalPosition.XY());
        fitting.LeftPos = Table(left.Transform.LocalPosition.XY());
        fitting.TopPos = Table(top.Transform.LocalPosition.XY());
        fitting.BottomPos = Table(bottom.Transform.LocalPosition.XY());
        fitting.BallPosArr = Table(ball.Transform.Position.XY());
        var view = fitting.GameObject.AddComponent<FieldInView>();
        view.FieldCamera = camera;
        view.BottomBarShare = bottomBarShare;
        return fitting;
    }

    /// <summary>The menu: its camera, its canvas and the frame behind its buttons.</summary>
    public static CameraMultiResolution AddToMenu(GameObject holder, Camera camera, CanvasScaler canvas, Image frame)
    {
        var fitting = holder.AddComponent<CameraMultiResolution>();
        fitting.IsMainScreen = true;
        fitting.gmPlayCamera = camera;
        fitting.canvas1 = canvas;
        fitting.bgimage = frame;
        return fitting;
    }

    private static Vector2[] Table(Vector2 laidOut)
    {
        var table = new Vector2[CameraMultiResolution.ShapeCount];
        Array.Fill(table, laidOut);
        return table;
    }
}
