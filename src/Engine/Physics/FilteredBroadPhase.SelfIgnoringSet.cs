using nkast.Aether.Physics2D.Dynamics;

namespace Salvo.Engine;

/// <summary>The broad phase's flat sets of fixtures that never collide with their own kind.</summary>
internal sealed partial class FilteredBroadPhase
{
    /// <summary>Fixtures of one category that ignores itself, such as many bodies of one kind in flight.</summary>
    private sealed class SelfIgnoringSet(Category category)
    {
        public Category Category { get; } = category;

        public int[] Members = new int[16];

        public int Count;

        public int Add(int id)
        {
            if (Count == Members.Length)
            {
                Array.Resize(ref Members, Count * 2);
            }
            Members[Count] = id;
            return Count++;
        }

        /// <summary>Removes the member at <paramref name="slot"/>; returns the member moved into its place, or −1.</summary>
        public int RemoveAt(int slot)
        {
            Count--;
            if (slot == Count)
            {
                return -1;
            }
            Members[slot] = Members[Count];
            return Members[slot];
        }
    }
}
