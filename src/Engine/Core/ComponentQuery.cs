using System.Collections;

namespace Salvo.Engine;

/// <summary>
/// The components of one type on a list of objects, object by object in list order, skipping
/// destroyed objects. Its enumerator is a struct that reads the lists by index: a foreach
/// allocates nothing, and objects added during the walk are reached at its end.
/// </summary>
public readonly struct ComponentQuery<T> : IEnumerable<T> where T : class
{
    private readonly List<GameObject> objects;

    internal ComponentQuery(List<GameObject> objects) => this.objects = objects;

    public Enumerator GetEnumerator() => new(objects);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly List<GameObject> objects;
        private int objectIndex;
        private int componentIndex;
        private T? current;

        internal Enumerator(List<GameObject> objects)
        {
            this.objects = objects;
            objectIndex = -1;
            componentIndex = 0;
            current = null;
        }

        public readonly T Current => current!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (objectIndex < objects.Count)
            {
                if (objectIndex >= 0)
                {
                    var o = objects[objectIndex];
                    if (!o.IsDestroyed)
                    {
                        var components = o.ComponentList;
                        while (componentIndex < components.Count)
                        {
                            if (components[componentIndex++] is T match)
                            {
                                current = match;
                                return true;
                            }
                        }
                    }
                }
                objectIndex++;
                componentIndex = 0;
            }
            current = null;
            return false;
        }

        public void Reset()
        {
            objectIndex = -1;
            componentIndex = 0;
            current = null;
        }

        public readonly void Dispose()
        {
        }
    }
}
