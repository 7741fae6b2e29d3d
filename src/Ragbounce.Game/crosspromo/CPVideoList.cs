// CPVideoList: the authored list of cross-promotion entries (the resource "VideoList").
namespace Quillfern;

/// <summary>The cross-promotion entries, in authored order until the button sorts them.</summary>
public sealed class CPVideoList
{
    /// <summary>The entries.</summary>
    public List<VideoAndUrl> list = new();

    /// <summary>The entry at a position; a position outside the list throws.</summary>
    public VideoAndUrl this[int index] => list[index];

    /// <summary>How many entries there are.</summary>
    public int count => list.Count;
}
