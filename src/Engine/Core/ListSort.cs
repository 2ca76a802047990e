namespace Salvo.Engine;

/// <summary>
/// A stable insertion sort for the short lists the frame loop orders every frame. Unlike
/// List.Sort with a comparer it allocates nothing, and lists that are already in order
/// (the usual case) cost one pass.
/// </summary>
internal static class ListSort
{
    public static void Sort<T>(List<T> list, IComparer<T> comparer)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
