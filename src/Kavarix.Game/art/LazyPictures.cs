using System.Collections;
using Kavarix.Engine.Media;

namespace Kavarix.Game.Art;

/// <summary>A fixed list of pictures, each painted the first time it is read.</summary>
internal sealed class LazyPictures : IReadOnlyList<Picture>
{
    private readonly Lazy<Picture>[] items;

    public LazyPictures(int count, Func<int, Picture> paint) =>
        items = [.. Enumerable.Range(0, count).Select(i => new Lazy<Picture>(() => paint(i)))];

    public int Count => items.Length;

    public Picture this[int index] => items[index].Value;

    public IEnumerator<Picture> GetEnumerator() => items.Select(item => item.Value).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
