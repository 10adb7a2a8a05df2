/*
 * Listens to the steering wheel only while enabled, removing on disable the same handler it added
 * on enable.
 */
using Quonel.Inputs;
using Runtime;

/// <summary>Logs every value the on-screen steering wheel reports.</summary>
public sealed class InputPrinter : Component
{
    private SteeringWheel? _wheel;

    /// <summary>
    /// Looked up once; if none is found, nothing is ever logged.
    /// </summary>
    protected override void OnCreated() => _wheel = SceneObject.FindFirstOfType<SteeringWheel>();

    protected override void OnEnabled()
    {
        if (_wheel is not null) _wheel.InputChanged += Print;
    }

    protected override void OnDisabled()
    {
        if (_wheel is not null) _wheel.InputChanged -= Print;
    }

    private static void Print(float value) => Log.Info(Text.Of(value));
}
