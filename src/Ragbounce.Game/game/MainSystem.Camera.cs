// MainSystem, camera and display: every physics step the height label, the camera, the height arrow,
// the backdrop, the best-height line, the running maximum height and the layer 8/9 switch follow the body.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

public sealed partial class MainSystem
{
    int shownHeight = int.MinValue;

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        float dt = Time.FixedDelta;
        var r = ReturnHip().Position;

        // The label changes only when the value it shows changes, from ready-made texts.
        int shown = HeightLabels.Tenths(r.Y);
        if (shown != shownHeight)
        {
            shownHeight = shown;
            meda.Value = HeightLabels.For(r.Y);
        }

        var cam = Camera.Main;
        cameraPos = CameraTarget(r, cam != null ? cam.Transform.Position.Y : r.Y);
        float follow = Math.Clamp(dt * 10f, 0f, 1f);
        // The final jump rises fast: a plain follow would trail the body by its speed × 0.08 s and lose it
        // off the top of the screen, so the target leads by exactly that lag and the offset stays as set.
        if (final && follow > 0f && follow < 1f) cameraPos += hipRig.Velocity * (dt * (1f - follow) / follow);
        if (cam != null)
        {
            var ct = cam.Transform;
            ct.Position = Vector3.Lerp(ct.Position, cameraPos, follow);
            float sy = cam.WorldToScreenPoint(r).Y;
            var ap = arrow.Position;
            arrow.Position = Vector3.Lerp(ap, new Vector3(ap.X, sy, 0f), Math.Clamp(dt * 100f, 0f, 1f));
        }

        float ry = hipRig.Position.Y;
        var bg = backgroundObj.LocalPosition;
        backgroundObj.LocalPosition = Vector3.Lerp(bg, new Vector3(backPos.X, backPos.Y - 8f * ry, backPos.Z), Math.Clamp(dt * 10f, 0f, 1f));
        var bd = buildingObj.LocalPosition;
        buildingObj.LocalPosition = Vector3.Lerp(bd, new Vector3(backPos.X, backPos.Y - 8f * ry + 7.5f * ry, backPos.Z), Math.Clamp(dt * 10f, 0f, 1f));

        if (r.Y > maxLine.Position.Y && !final) maxLine.Position = new Vector3(-31f, r.Y, 0f);
        if (r.Y > maxY) maxY = r.Y;
        if (EngineLoop.Current != null && r.Y > EngineLoop.Current.Stats.MaxHeight) EngineLoop.Current.Stats.MaxHeight = r.Y;
        if (r.Y >= jumperHigher + 2f) Physics.IgnoreLayerCollision(8, 9, false);
    }

    // Where the camera heads for, given the pelvis position r and the camera's current height.
    internal Vector3 CameraTarget(Vector3 r, float cameraHeight)
    {
        if (final) return new Vector3(r.X - 10f, r.Y + 0.5f, r.Z - 6.5f);
        if (r.Y < -10f) return new Vector3(r.X - 10f, cameraHeight, r.Z - 6.5f);
        if (boost && boostObj != null)
        {
            var b = boostObj.Position;
            return new Vector3(b.X - 10f - 0.35f * b.Y, b.Y + 0.5f, b.Z - 6.5f - 0.35f * b.Y);
        }
        return new Vector3(r.X - 10f - 0.9f * r.Y, r.Y + 0.5f - 0.2f * r.Y, r.Z - 6.5f - 0.8f * r.Y);
    }

    // Field of view back to the widest over 0.1 s.
    void CameraReset()
    {
        var cam = Camera.Main;
        if (cam != null) cam.FieldOfViewTo(maxCameraView, 0.1f);
    }

    // Forever, every 0.1 s, widen the view with the height.
    IEnumerator<Wait> CameraController()
    {
        while (true)
        {
            var cam = Camera.Main;
            if (cam != null) cam.FieldOfViewTo(maxCameraView + 1.5f * ReturnHip().Position.Y, 0.1f);
            yield return Wait.Seconds(0.1f);
        }
    }

    // Every 0.1 s, zoom out for long combos and great heights, back in when the combo drops.
    IEnumerator<Wait> CameraZoomEventer()
    {
        yield return Wait.Seconds(0.1f);
        while (true)
        {
            var cam = Camera.Main;
            float y = hipRig.Position.Y;
            if (cam != null)
            {
                if (jumpCnt >= 4 && !chekcer)
                {
                    chekcer = true;
                    cam.FieldOfViewTo(maxCameraView, 2f);
                }
                else if (y > 20f)
                {
                    chekcer = true;
                    cam.FieldOfViewTo(maxCameraView, 2f);
                }
                else if (jumpCnt <= 3 && chekcer)
                {
                    chekcer = false;
                    cam.FieldOfViewTo(minCameraView, 2f);
                }
            }
            yield return Wait.Seconds(0.1f);
        }
    }

    // The highest pelvis height since the last reset or launch.
    public float ReturnMaxY() => maxY;

    // The pelvis's transform.
    public Transform ReturnHip() => playerRigs[0].Transform;

    // The head's transform.
    public Transform ReturnHead() => playerRigs[8].Transform;

    // The pad material: normal when true, black when false.
    public Material? ReturnTramMat(bool type) => type ? tram_Normal : tram_Black;
}
