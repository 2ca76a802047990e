/*
 * Fills an 11 × 11 grid with randomly drawn pieces the first time its object is enabled. OnEnable
 * starts a fresh BlocksAdded list and runs GenerateLevels, which walks the cells row by row, asks
 * one of two weighted tables for a template, and places, parents and records each instance. The
 * active scene picks the table. The position fields and helperCounter are used up as the walk goes
 * on, so they must hold their starting values before the object is enabled.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Builds the board of a generated level on its own object: an 11 × 11 grid filled cell by
/// cell from a weighted table, every instance recorded in <see cref="GameState.BlocksAdded"/>.
/// </summary>
public sealed class BoardGenerator : Behaviour
{
    public const int GridSize = 11;


    public Template? simpleBlock;
    public Template? emptyBlock;
    public Template? bombBlock;
    public Template? solidBlock;
    public Template? halfSolidBlock;
    public Template? HalfRighdown;
    public Template? HalfRightUp;
    public Template? HalfLeftUP;
    public Template? HalfleftDwon;
    public Template? addBall;
    public Template? HorizontalLiner;
    public Template? verticalLiner;
    public float xpos;
    public float yPos;
    public float xBackUp;
    public float xIncrement;
    public float yIncrement;
    /// <summary>
    /// How many pickups and line blasters the board may still get, shared by the three kinds.
    /// </summary>
    public int helperCounter;
    public GameObject? obj;

    /// <summary>
    /// Keeps a later disable and enable from building a second grid over the first.
    /// </summary>
    private bool generated;

    protected override void OnEnable()
    {
        if (generated)
        {
            return;
        }
        generated = true;
        Runtime.Game.BlocksAdded = [];
        GenerateLevels();
    }

    public void GenerateLevels()
    {
        var hundredBalls = Scenes.ActiveBuildIndex == SceneIndex.HundredBalls;
        for (var i = 0; i < GridSize; i++)
        {
            // Steps come before placing, so the first cell sits at xBackUp + xIncrement, yPos -
            // yIncrement. yPos is not reset afterwards.
            yPos -= yIncrement;
            xpos = xBackUp;
            for (var j = 0; j < GridSize; j++)
            {
                xpos += xIncrement;
                var template = hundredBalls ? DrawHundredBallsCell() : getBlock();
                // An unset template leaves a gap, with nothing recorded in BlocksAdded.
                if (template is null)
                {
                    continue;
                }
                obj = GameObject.Instantiate(template, new Vector3(xpos, yPos, 0));
                obj.Transform.SetParent(Transform, worldPositionStays: true);
                Runtime.Game.BlocksAdded.Add(obj);
                if (obj.GetComponent<Block>() is { } block)
                {
                    block.x = j;
                    block.y = i;
                }
                if (obj.GetComponent<LineBlaster>() is { } liner)
                {
                    liner.X = j;
                    liner.Y = i;
                }
            }
        }
    }

    /// <summary>One cell of the level game's table.</summary>
    public Template? getBlock()
    {
        // Equal draws from 0 to 12, so the number of cases is the weight: simpleBlock has 3 in 13,
        // bombBlock 1 in 13.
        var r = GameRandom.Range(0, 13);
        switch (r)
        {
            case 0:
                return GameRandom.Range(0, 4) switch
                {
                    0 => HalfRighdown,
                    1 => HalfRightUp,
                    2 => HalfLeftUP,
                    _ => HalfleftDwon,
                };
            case 1 or 10 or 12:
                return simpleBlock;
            case 2 or 9:
                return emptyBlock;
            case 3:
                return bombBlock;
            case 4:
                return solidBlock;
            case 5 or 11:
                return halfSolidBlock;
            default:
                var helper = r switch
                {
                    6 => addBall,
                    7 => HorizontalLiner,
                    _ => verticalLiner,
                };
                // With helperCounter at 2, the first two draws of 6, 7 or 8 give their piece and
                // later ones give emptyBlock.
                if (helperCounter >= 1)
                {
                    helperCounter -= 1;
                    return helper;
                }
                return emptyBlock;
        }
    }

    /// <summary>One cell of the hundred-balls table: no solid pieces, pickups or blasters.</summary>
    public Template? DrawHundredBallsCell() => GameRandom.Range(0, 7) switch
    {
        0 => simpleBlock,
        1 => emptyBlock,
        2 => bombBlock,
        3 => HalfleftDwon,
        4 => HalfLeftUP,
        5 => HalfRightUp,
        _ => HalfRighdown,
    };
}
