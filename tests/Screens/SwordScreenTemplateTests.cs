using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Screens;

/// <summary>The shipped carousel template, driven by the pointer as a player would.</summary>
public class SwordScreenTemplateTests
{
    readonly Camera camera;
    readonly SwordSelection sel;

    public SwordScreenTemplateTests()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        Screen.SetWindowSize(540, 960);
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 1.3f, -6.2f);
        camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        var save = new SaveData();
        save.UnlockSword("Broadsword");
        save.EquipSword("Broadsword", "BlueBlade");
        sel = SceneObject.Instantiate(Resources.Load<ObjectTemplate>("UI/SwordSelection"))!.GetComponent<SwordSelection>()!;
        sel.ManualStart(camera, save);
        sel.ManualUpdate(camera, 0f);
    }

    void Frame()
    {
        Host.RunFrames(1);
        sel.ManualUpdate(camera, Time.DeltaTime);
    }

    // The card in use stands in the middle; its neighbours about 160 pixels to either side.
    static readonly Vector2 Middle = new(270, 510), RightCard = new(430, 510);

    [Fact]
    public void OneCardPerSwordInCampaignOrderWithTheSwordInUseOnTop()
    {
        // The campaign hands out the enemies' swords in table order; the starter comes first.
        var table = LevelTable.Load("20220328")!;
        var order = new List<string> { "DefaultSword" };
        for (var i = 0; i < table.Count; i++)
        {
            var level = SceneObject.Instantiate(Resources.Load<ObjectTemplate>("Levels/" + table.NameAt(i)))!;
            var sword = level.GetComponent<Level>()!.EnemySwordPrefab!.Name;
            if (!order.Contains(sword)) order.Add(sword);
            SceneObject.Destroy(level);
        }
        Assert.Equal(order, sel.items.Select(i => i.SwordName));
        Assert.Equal(order.Select(n => n is not ("DefaultSword" or "Broadsword")), sel.items.Select(i => i.Locked));
        // The sword in use (the third card) stands in the middle of the wheel.
        Assert.Equal(sel.stepAngle * 2 - sel.stepAngle * (order.Count - 1) * 0.5f, sel.rotation, 4);
    }

    [Fact]
    public void TappingAnOwnedCardPicksIt()
    {
        Pointer.Press(Middle); Frame();
        Assert.Equal("Broadsword", sel.SelectedSwordName);
    }

    [Fact]
    public void ALockedCardIgnoresTheTapButItsDragSpinsTheWheel()
    {
        Pointer.Press(RightCard); Frame();
        Pointer.Release(); Frame();
        Assert.Null(sel.SelectedSwordName);
        var before = sel.rotation;
        Pointer.Press(RightCard); Frame();
        for (var i = 1; i <= 6; i++) { Pointer.MoveTo(RightCard - new Vector2(30 * i, 0)); Frame(); }
        Pointer.Release(); Frame();
        Assert.Null(sel.SelectedSwordName);
        // Dragging to the left brings the next cards in: the wheel turns counter-clockwise, and rests on a card.
        Assert.True(sel.rotation > before);
        for (var i = 0; i < 300 && sel.rotationSpeed != 0f; i++) Frame();
        Assert.True(sel.NearestCard(sel.rotation) > sel.NearestCard(before));
        Assert.Equal(sel.RotationOf(sel.NearestCard(sel.rotation)), sel.rotation);
    }

    [Fact]
    public void DraggingOnTheBackdropSpinsTheWheelAndPicksNothing()
    {
        var below = new Vector2(270, 180);
        Pointer.Press(below); Frame();
        Assert.True(sel.down);
        for (var i = 1; i <= 5; i++) { Pointer.MoveTo(below + new Vector2(40 * i, 0)); Frame(); }
        Pointer.Release(); Frame();
        Assert.False(sel.down);
        Assert.True(sel.rotationSpeed < 0f);
        Assert.Null(sel.SelectedSwordName);
    }
}
