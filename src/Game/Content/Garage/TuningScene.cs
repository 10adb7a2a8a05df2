/*
 * Assembles the tuning screen and keeps its texts in step with the vehicle's download and the
 * saved paint. Build makes the stage, the canvas and both panels, then fills in the
 * TuningManager's fields once the objects they point to exist. Clicking a swatch passes its paint
 * path to the manager. TuningScreen reads the results back on each frame: the manager's Stand
 * state and download for the status line, and the stored preference for the ring around the chosen
 * swatch.
 */
using System.Globalization;
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What the tuning screen holds over its 3D view.</summary>
public sealed class TuningView
{
    public required ScreenView Screen { get; init; }
    public required HeaderView Header { get; init; }
    public required Transform Stand { get; init; }
    public required PanelView Navigation { get; init; }
    public required ButtonView Paint { get; init; }
    public required ButtonView Menu { get; init; }
    public required PanelView PaintPanel { get; init; }
    /// <summary>
    /// In the same order as VehicleResources.Paints, which Build relies on when it pairs rings with
    /// paint paths.
    /// </summary>
    public required IReadOnlyList<SwatchView> Swatches { get; init; }
    public required ButtonView Done { get; init; }
    public required TextLabel Status { get; init; }
    public required SceneObject Fader { get; init; }
    public required TuningManager Manager { get; init; }
}

/// <summary>
/// The tuning scene: the vehicle chosen in the garage on a lit stand, the navigation panel (paint, or back to the
/// menu) and the paint panel with one swatch per paint; the header's back control returns to the garage.
/// </summary>
public static class TuningScene
{
    public const string Name = "Tuning";
    public const string Title = "Tuning";
    public const string Downloading = "Bringing your vehicle in…";

    public static TuningView Build()
    {
        var stage = ShowroomStage.Build(new Vector3(-4.6f, 2.4f, 5.6f), new Vector3(0f, 0.45f, 0f), standRadius: 2.8f, fieldOfView: 42f, sunYaw: 145f);
        // A separate object from the stage's disc, whose flattened scale a child would inherit.
        // Keep it empty apart from the vehicle: StandFraming takes its first child as the model to
        // frame.
        var stand = new SceneObject("VehicleStand");
        stand.Transform.Rotation = MathUtil.Euler(0f, 20f, 0f);
        // StandFraming looks for the Camera on its own object, so it must sit on the camera. The
        // position given to the stage holds only until a vehicle stands here; the first framing
        // then jumps into place and later ones ease.
        stage.Camera.Object.AddComponent<StandFraming>(f => f._stand = stand.Transform);

        var screen = Look.Screen("TuningCanvas", stripes: false);
        screen.Background?.Object.SetActive(false);
        var header = Look.Header(screen, Title);
        header.Balance!.Amount.Text = "";
        header.Balance.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;

        var status = Look.Text(screen.Root.Transform, "Status", Downloading, TypeScale.Subheading, Palette.TextSecondary, TextAlign.MiddleCentre);
        Anchored(status.RectTransform, AnchorPoint.Centre, new Vector2(0f, -40f), new Vector2(1200f, 60f));

        var nav = Look.Panel(screen.Body.Transform, "Navigation", Spacing.L);
        Anchored(nav.Rect, AnchorPoint.BottomLeft, Vector2.Zero, new Vector2(440, 296));
        var navTitle = Look.Text(nav.Content.Transform, "Hint", "Make it yours", TypeScale.Overline, Palette.Info, TextAlign.TopLeft);
        Look.Strip(navTitle.RectTransform, 0, 0, top: 0, height: 30);
        var paint = Look.Button(nav.Content.Transform, "Paint", "Paint", ButtonStyle.Primary, Icon.Wrench, 376, 96);
        Anchored(paint.Rect, AnchorPoint.Top, new Vector2(0, -44), paint.Rect.SizeOffset);
        var menu = Look.Button(nav.Content.Transform, "Menu", "Main menu", ButtonStyle.Secondary, null, 376, 80);
        Anchored(menu.Rect, AnchorPoint.Bottom, Vector2.Zero, menu.Rect.SizeOffset);

        var paints = VehicleResources.Paints;
        const float swatch = 112f;
        // Swatches with gaps between them, the padding on both sides, the 280 wide Done button and
        // one gap before it. Six paints would give 6 x 112 + 280 = 952, plus eight times
        // Spacing.L. A change to the Done button's width has to be made here too.
        float panelWidth = paints.Length * (swatch + Spacing.L) - Spacing.L + 2 * Spacing.L + 280 + Spacing.L;
        var panel = Look.Panel(screen.Body.Transform, "PaintPanel", Spacing.L);
        Anchored(panel.Rect, AnchorPoint.Bottom, Vector2.Zero, new Vector2(panelWidth, 240));
        var panelTitle = Look.Text(panel.Content.Transform, "Title", "Paint", TypeScale.Heading, Palette.Text, TextAlign.TopLeft);
        Look.Strip(panelTitle.RectTransform, 0, 0, top: 0, height: 52);
        var swatches = new List<SwatchView>();
        // Created before the loop because the swatch handlers capture it; its fields are set
        // further down, when the panels and the fader exist.
        var manager = new SceneObject("Tuning").AddComponent<TuningManager>();
        for (int i = 0; i < paints.Length; i++)
        {
            var (colourName, colour) = paints[i];
            var s = Look.Swatch(panel.Content.Transform, colourName, colour, swatch);
            Anchored(s.Rect, AnchorPoint.BottomLeft, new Vector2(i * (swatch + Spacing.L), 0), s.Rect.SizeOffset);
            // Declared inside the loop so that each handler keeps its own path. Using i in the
            // handler instead would read its final value, one past the last paint.
            string path = VehicleResources.PaintPath(colourName);
            s.Button.Clicked.Add(() => manager.SetColor(path));
            swatches.Add(s);
        }
        var done = Look.Button(panel.Content.Transform, "Done", "Done", ButtonStyle.Primary, Icon.Check, 280, 96);
        Anchored(done.Rect, AnchorPoint.BottomRight, new Vector2(0, 8), done.Rect.SizeOffset);
        // The screen opens with the navigation panel showing; the paint panel stays hidden until
        // the Paint button calls the manager.
        panel.Rect.Object.SetActive(false);

        var fader = Look.Fader().Object;
        // Used here only for its BackToLobby, which the "Main menu" button calls.
        var back = new SceneObject("Menu").AddComponent<WeaponsManager>();
        manager._matObject = panel.Rect.Object;
        manager._navObject = nav.Rect.Object;
        manager._faderObject = fader;
        manager._position = stand.Transform;
        manager.Object.AddComponent<TuningScreen>(t =>
        {
            t._manager = manager;
            t._status = status;
            // Pairs each ring with its paint by index, which works because the loop above added
            // one swatch per paint in order. The path must be built the same way as the one given
            // to SetColor, since the ring is found by comparing strings.
            t._swatches = swatches.Select((s, i) => (VehicleResources.PaintPath(paints[i].Name), s.Chosen)).ToArray();
        });

        header.Back!.Button.Clicked.Add(() =>
        {
            // The fader goes on before the load is requested, so it covers the screen during the
            // change of scene.
            fader.SetActive(true);
            Scenes.Load(VehicleRoomScene.Name);
        });
        paint.Button.Clicked.Add(manager.OpenMatSetting);
        done.Button.Clicked.Add(manager.CloseMatSetting);
        menu.Button.Clicked.Add(back.BackToLobby);
        return new TuningView
        {
            Screen = screen, Header = header, Stand = stand.Transform, Navigation = nav, Paint = paint, Menu = menu, PaintPanel = panel,
            Swatches = swatches, Done = done, Status = status, Fader = fader, Manager = manager,
        };
    }
}

/// <summary>Keeps the tuning screen's texts true: how far the download is, or that it failed; and which paint is on.</summary>
public sealed class TuningScreen : Component
{
    internal TuningManager? _manager;
    internal TextLabel? _status;
    internal (string Path, Image Ring)[] _swatches = [];
    /// <summary>
    /// Starts at -1 so that even 0 percent counts as a change and the first frame writes the text.
    /// </summary>
    private int _shownPercent = -1;

    protected override void OnFrame()
    {
        if (_manager is null || _status is null) return;
        switch (_manager.Stand)
        {
            case TuningStand.Placed:
                _status.Enabled = false;
                break;
            case TuningStand.Failed:
                _status.Enabled = true;
                _status.Text = PlayerNotice.VehicleMissing;
                _status.Colour = Palette.Danger;
                break;
            default:
                // The cast cuts off the fraction, so 0.426 shows as 42%. With no download yet the
                // value is 0, and the text then carries no number.
                int percent = (int)((_manager.Download?.DownloadFraction ?? 0f) * 100f);
                if (percent != _shownPercent)
                {
                    _shownPercent = percent;
                    _status.Text = percent > 0 ? TuningScene.Downloading + " " + percent.ToString(CultureInfo.InvariantCulture) + "%" : TuningScene.Downloading;
                }
                break;
        }
        // Read again on each frame, so a newly saved paint moves the ring without any event. With
        // nothing saved this is null, which matches no swatch path, and all the rings stay off.
        var chosen = DevicePreferences.HasKey(VehicleMaterial.PreferenceKey) ? DevicePreferences.GetString(VehicleMaterial.PreferenceKey) : null;
        foreach (var (path, ring) in _swatches) ring.Enabled = path == chosen;
    }
}
