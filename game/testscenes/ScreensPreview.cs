using Slashline.Engine;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>Opens one of the sword screens over a still scene, for looking at it: the carousel with a
/// chosen set of unlocked swords, or the new-sword offer for one sword.</summary>
public class ScreensPreview : Component
{
    public Camera? camera;
    public ObjectTemplate? screenPrefab;
    /// <summary>The service hub to start for the offer, so that its accept button can show a real advertisement.</summary>
    public ObjectTemplate? systemServicePrefab;
    public ObjectTemplate? offeredSword;
    public Material? bladeMaterial;
    public string usingSword = "DefaultSword";
    public List<string> unlockedSwords = new();

    SwordSelection? selection;

    protected override void Start()
    {
        var cam = camera ?? Camera.Main;
        var screen = SceneObject.Instantiate(screenPrefab);
        if (screen == null || cam == null) return;
        var save = new SaveData();
        foreach (var s in unlockedSwords) save.UnlockSword(s);
        save.EquipSword(usingSword, "BlueBlade");
        selection = screen.GetComponent<SwordSelection>();
        if (selection != null)
        {
            selection.ManualStart(cam, save);
            selection.ManualUpdate(cam, 0f);
        }
        if (screen.GetComponent<NewSwordUi>() is { } offer)
        {
            var hub = SceneObject.Instantiate(systemServicePrefab)?.GetComponent<SystemService>();
            hub?.ManualStart(null, null);
            hub?.LoadRewarded();
            StartRoutine(offer.CoShow(cam, hub, offeredSword, bladeMaterial));
        }
    }

    protected override void Update()
    {
        var cam = camera ?? Camera.Main;
        if (selection == null || cam == null) return;
        selection.ManualUpdate(cam, Time.DeltaTime);
        if (selection.SelectedSwordName != null) Log.Message("picked " + selection.SelectedSwordName);
    }
}
