// Grabbers and movers: the starting hand that holds the body until the run starts.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>The hand that holds the figure above the first pad and flies away when the run starts.</summary>
public sealed class HandController : Component
{
    /// <summary>The one hand.</summary>
    public static HandController inst = null!;

    public SceneObject left = null!, right = null!;
    public Vector3 pos = new(1.35f, 12f, 0f);
    public Quaternion leftRot = new(0.7f, 0.1f, -0.7f, -0.1f);
    public Quaternion rightRot = new(0.7f, -0.1f, -0.7f, 0.1f);
    public AudioSource? audioSource;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    // Open the hand and send it away.
    public void OpenHand() => StartRoutine(nameof(OpenGrap), OpenGrap());

    // Show the hand at rest, closed.
    public void ResetHand()
    {
        SceneObject.SetActive(true);
        Transform.Position = pos;
        left.Transform.Rotation = Quaternion.Normalize(leftRot);
        right.Transform.Rotation = Quaternion.Normalize(rightRot);
    }

    // Reset, then stop the opening.
    public void StopHand()
    {
        ResetHand();
        StopRoutine(nameof(OpenGrap));
    }

    IEnumerator<Wait> OpenGrap()
    {
        left.Transform.RotateTo(new Vector3(0f, 270f, 215f), 0.3f);
        right.Transform.RotateTo(new Vector3(0f, 270f, 145f), 0.3f);
        yield return Wait.Seconds(0.5f);
        Transform.LocalMoveYTo(Transform.Position.Y + 30f, 0.5f);
        yield return Wait.Seconds(0.5f);
        SceneObject.SetActive(false);
    }
}
