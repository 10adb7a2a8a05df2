/*
 * Each trigger of the action flips isAimming, which decides whether the next one runs StartAim or
 * its mirror image, CancelAim.
 */
using Runtime;

/// <summary>The "Aim" action of the player's input switches the aiming camera in and out, with its crosshair.</summary>
public sealed class CinemaCustomVCam : Component
{
    public const string PlayerTag = "Player";
    public const string AimAction = "Aim";

    public bool isAimming;
    public PlayerInput? _playerInput;
    public InputAction? _aimAction;
    public VirtualCamera? _vCam;
    /// <summary>
    /// Added by StartAim and subtracted by CancelAim, so a priority of 9 becomes 19 and then 9
    /// again; changing this while aiming would leave the camera off its earlier priority.
    /// </summary>
    public int _priorityBoostAmount = 10;
    public SceneObject? thirdPersonCrosshair;
    public SceneObject? aimCrosshair;

    protected override void OnStarted()
    {
        // The lookup runs once, here: if no tagged player with this input exists yet, _aimAction
        // is null and OnFrame returns early.
        _playerInput = SceneObject.FindWithTag(PlayerTag)?.GetComponent<PlayerInput>();
        _aimAction = _playerInput?.Actions?.FindAction(AimAction);
    }

    protected override void OnFrame()
    {
        if (_aimAction is null || !_aimAction.WasTriggeredThisFrame) return;
        if (isAimming) CancelAim();
        else StartAim();
    }

    private void StartAim()
    {
        if (_vCam is not null) _vCam.Priority += _priorityBoostAmount;
        isAimming = true;
        aimCrosshair?.SetActive(true);
        thirdPersonCrosshair?.SetActive(false);
    }

    private void CancelAim()
    {
        if (_vCam is not null) _vCam.Priority -= _priorityBoostAmount;
        isAimming = false;
        aimCrosshair?.SetActive(false);
        thirdPersonCrosshair?.SetActive(true);
    }
}
