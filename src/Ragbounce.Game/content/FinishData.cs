// FinishData: a stage's finish area as authored (the "finish" object of a stage file).
namespace Ragbounce.Game.Content;

/// <summary>The finish area of a stage; absent fields take the defaults of the finish builder.</summary>
public sealed class FinishData
{
    // Check the "finish" object of a stage file.
    public static FinishData Parse(ContentNode node)
    {
        node.AllowOnly();
        return new FinishData();
    }
}
