/*
 * Aims the duel camera once per call: it collects points around the fighters' bodies, chooses a
 * view direction from the level's state and passes both, with the margins, to the camera
 * controller to fit and then advance.
 */
using System.Numerics;

namespace Slashline;

public partial class Main
{
    /// <summary>Duel framing: margins kept free on screen and the view direction of each level phase.</summary>
    [Serializable]
    public class CameraSettings
    {
        public float Stiffness = 4f;
        public float TopMargin = 0.1f;
        public float LeftMargin = 0.05f;
        public float RightMargin = 0.05f;
        public float BottomMargin = 0.2f;
        public Vector3 drawingViewVector = new(0f, -0.1f, 1f);
        public Vector3 playingViewVector = new(0.5f, -0.1f, 1f);
        public Vector3 settledViewVector = new(1f, -1f, 1f);
        public Vector3 drawViewVector = new(0f, -0.3f, 1f);
    }

    // Rebuilt every frame from the bodies' current positions; kept to avoid a new list per frame.
    readonly List<Vector3> cameraPoints = new();

    public void UpdateCamera(float deltaTime)
    {
        if (cameraController == null || level == null) return;
        // The fighters only append to this list, so without clearing it old positions would stay
        // in the framing and the list would keep growing.
        cameraPoints.Clear();
        var players = level.Players;
        for (var i = 0; i < players.Count; i++) players[i].GetBodyPartViewPositions(cameraPoints, 0.3f);
        // States not listed look straight along Z.
        var forward = state switch
        {
            State.Drawing => cameraSettings.drawingViewVector,
            State.Playing => cameraSettings.playingViewVector,
            State.Settled => cameraSettings.settledViewVector,
            State.Draw => cameraSettings.drawViewVector,
            _ => new Vector3(0f, 0f, 1f),
        };
        // Copied on each call, so a changed setting takes effect at the next update.
        cameraController.Stiffness = cameraSettings.Stiffness;
        cameraController.FitByMove(forward, cameraSettings.TopMargin, cameraSettings.BottomMargin,
            cameraSettings.LeftMargin, cameraSettings.RightMargin, cameraPoints);
        cameraController.ManualUpdate(deltaTime);
    }
}
