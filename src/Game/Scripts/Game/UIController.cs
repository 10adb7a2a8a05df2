using Runtime;

/// <summary>Shows the on-screen set of the control scheme chosen in the settings each time it is switched on.</summary>
public sealed class UIController : Component
{
    public SceneObject? steeringWheelController;
    public SceneObject? buttonsController;
    public SceneObject? tiltController;

    protected override void OnEnabled()
    {
        var stored = ControlScheme.Stored();
        if (stored.SteeringWheel) Show(steeringWheelController, buttonsController, tiltController);
        else if (stored.Buttons) Show(buttonsController, steeringWheelController, tiltController);
        else if (stored.Tilt) Show(tiltController, steeringWheelController, buttonsController);
        else Log.Info("NO CONTROLLERS");
    }

    private static void Show(SceneObject? shown, SceneObject? hidden1, SceneObject? hidden2)
    {
        shown?.SetActive(true);
        hidden1?.SetActive(false);
        hidden2?.SetActive(false);
    }
}
