/*
 * Links a blaster to the blocks of one line and wears them down together. On boards whose rule
 * asks for it, Start gathers the line from the blocks already added; otherwise blocksInLine keeps
 * what it was given beforehand. Ball contacts then lower or destroy those blocks, while Update
 * alone decides when the blaster itself goes.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A line blaster: every ball contact hits every block of its line at once. It stays until
/// its line is empty.
/// </summary>
public sealed class LineBlaster : Behaviour
{
    public bool Isverticale;
    public int X;
    public int Y;
    public GameObject?[] blocksInLine = [];
    public Template? GreenLineObj;
    public List<GameObject> VerticalLine = [];
    public GameObject? FlowObject;
    public LevelFlow? Flow;

    private int BlockValueCounter;
    private GonePrefix broken;

    protected override void Start()
    {
        FlowObject = GameObject.Find(ObjectNames.GmPlayManager);
        Flow = FlowObject?.GetComponent<LevelFlow>();
        BlockValueCounter = 0;
        VerticalLine = [];
        if (LevelRules.For(Scenes.ActiveBuildIndex, Runtime.Game.Visit.Level).BlastersFindTheirLine)
        {
            if (Isverticale)
            {
                Transform.LocalRotation += 90;
            }
            // A snapshot: a block added to the board after this loop does not join the line. With
            // Isverticale set and Y = 3, it takes blocks whose y is 3, whatever their x.
            foreach (var cell in Runtime.Game.BlocksAdded)
            {
                if (cell.IsAlive() && cell.GetComponent<Block>() is { } block && (Isverticale ? block.y == Y : block.x == X))
                {
                    VerticalLine.Add(cell);
                }
            }
            blocksInLine = [.. VerticalLine];
        }
        // Only a collider without a material gets the shared one; one already set is kept.
        if (GetComponent<Collider2D>() is { SharedMaterial: null } collider)
        {
            collider.SharedMaterial = Flow?.BlockMaterial;
        }
    }

    /// <summary>Counts the line's broken blocks; once all are gone, the blaster goes too.</summary>
    protected override void Update()
    {
        // One block still standing settles it for this frame.
        BlockValueCounter = broken.Count(blocksInLine);
        // Broken blocks keep their slots in the array, so its length stays the target count.
        if (BlockValueCounter == blocksInLine.Length)
        {
            GameObject.Destroy(GameObject);
        }
        else
        {
            BlockValueCounter = 0;
        }
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (contact.GameObject.Tag != Tags.Ball)
        {
            return;
        }
        if (GreenLineObj is not null)
        {
            GameObject.Instantiate(GreenLineObj, Transform.Position);
        }
        foreach (var entry in blocksInLine)
        {
            // Entries destroyed by earlier hits are still listed and must be skipped.
            if (!entry.IsAlive() || entry!.GetComponent<Block>() is not { } block)
            {
                continue;
            }
            contact.GameObject.GetComponent<LaunchedBall>()?.MadeProgress();
            // A block at 3 drops to 2; one at 1 is destroyed and never shows 0.
            if (block.scoreValue > 1)
            {
                block.scoreValue -= 1;
            }
            else
            {
                GameObject.Destroy(entry);
            }
        }
    }
}
