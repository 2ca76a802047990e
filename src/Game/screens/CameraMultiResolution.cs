using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Fits a scene to the screen's shape before its first frame: the width-to-height ratio, rounded
/// to two decimals, picks which side the UI follows, the camera size and the background size,
/// and in the game scenes where the walls and the ball stand. Shapes outside every band keep the
/// scene as it was laid out.
/// </summary>
public sealed class CameraMultiResolution : Behaviour
{
    public const int ShapeCount = 7;

    public Camera? gmPlayCamera;
    public CanvasScaler? canvas1;
    public CanvasScaler? canvas2;
    public Image? bgimage;
    public bool IsMainScreen;
    public bool IsgameScree;
    public GameObject? RigtBondries;
    public GameObject? LeftBondries;
    public GameObject? TopBondtries;
    public GameObject? BottomBondries;
    public GameObject? BallGamobject;
    public Vector2[] RightPos = [];
    public Vector2[] LeftPos = [];
    public Vector2[] TopPos = [];
    public Vector2[] BottomPos = [];
    public Vector2[] BallPosArr = [];

    /// <summary>The ratio this scene was fitted to.</summary>
    public float FittedRatio { get; private set; }

    /// <summary>The shape index the boundaries were placed by, or -1.</summary>
    public int PlacedShape { get; private set; } = -1;

    /// <summary>Width over height, times 100, rounded half to even, over 100: all in 32-bit floats.</summary>
    public static float RoundedRatio(int width, int height)
    {
        var ratio = width / (float)height;
        return MathF.Round(ratio * 100f, MidpointRounding.ToEven) / 100f;
    }

    protected override void Start()
    {
        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }
        // The strip kept for ads is not the game's: the scene fits the part above it.
        var ratio = RoundedRatio(Screen.Width, Screen.ViewHeight);
        FittedRatio = ratio;
        Log.Write(ratio.ToString(CultureInfo.InvariantCulture));
        if (IsMainScreen)
        {
            MainScreen(ratio);
        }
        if (IsgameScree)
        {
            ApplyCameraSettings(ratio);
        }
    }

    public void MainScreen(float currentRatio)
    {
        Screen.SleepTimeout = Screen.SystemSetting;
        if (currentRatio is 0.67f or 0.62f or 0.75f or 0.63f or 0.6f && canvas1 is not null)
        {
            canvas1.MatchWidthOrHeight = 1;
        }
        if (currentRatio == 0.62f)
        {
            canvas1?.MatchWidthOrHeight = 1;
            gmPlayCamera!.OrthographicSize = 7.1f;
        }
        if (currentRatio >= 0.43f && currentRatio < 0.5f && canvas1 is not null)
        {
            canvas1.MatchWidthOrHeight = 0;
            bgimage!.Rect.SizeDelta = new Vector2(960, 1600);
        }
        if (currentRatio >= 0.5f && canvas1 is not null)
        {
            canvas1.MatchWidthOrHeight = 1;
        }
    }

    public void ApplyCameraSettings(float currentRatio)
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        if (currentRatio is 0.67f or 0.62f or 0.75f or 0.6f or 0.63f && canvas1 is not null)
        {
            canvas1.MatchWidthOrHeight = 1;
            canvas2!.MatchWidthOrHeight = 1;
        }
        if (currentRatio == 0.62f)
        {
            if (canvas1 is not null)
            {
                canvas1.MatchWidthOrHeight = 1;
                canvas2!.MatchWidthOrHeight = 1;
            }
            gmPlayCamera!.OrthographicSize = 7.1f;
        }
        if (currentRatio >= 0.43f && currentRatio <= 0.5f)
        {
            if (canvas1 is not null)
            {
                canvas1.MatchWidthOrHeight = 0;
                canvas2!.MatchWidthOrHeight = 0;
                bgimage?.Rect.SizeDelta = new Vector2(960, 1600);
            }
            gmPlayCamera!.OrthographicSize = currentRatio == 0.5f ? 7.2f : 8.2f;
        }
        if (currentRatio == 0.5f)
        {
            SetBondriesPos(0);
        }
        if (currentRatio == 0.63f)
        {
            SetBondriesPos(1);
        }
        if (currentRatio == 0.75f)
        {
            SetBondriesPos(2);
        }
        if (currentRatio == 0.47f)
        {
            SetBondriesPos(3);
        }
        if (currentRatio == 0.46f)
        {
            SetBondriesPos(4);
        }
        if (currentRatio == 0.6f)
        {
            SetBondriesPos(5);
        }
        if (currentRatio == 0.45f)
        {
            SetBondriesPos(6);
        }
    }

    public void SetBondriesPos(int index)
    {
        PlacedShape = index;
        RigtBondries!.Transform.LocalPosition = new Vector3(RightPos[index], 0);
        LeftBondries!.Transform.LocalPosition = new Vector3(LeftPos[index], 0);
        TopBondtries!.Transform.LocalPosition = new Vector3(TopPos[index], 0);
        BottomBondries!.Transform.LocalPosition = new Vector3(BottomPos[index], 0);
        BallGamobject!.Transform.Position = new Vector3(BallPosArr[index], 0);
    }
}
