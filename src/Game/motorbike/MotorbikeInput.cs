/// <summary>What the steer law hands to the wheel drive: steer output, throttle and the two brake inputs.</summary>
public struct MotorbikeInput
{
    public float steer;
    public float acceleration;
    public float brakeForward;
    public float brakeBack;

    public MotorbikeInput(float steer, float acceleration, float brakeForward, float brakeBack)
    {
        this.steer = steer;
        this.acceleration = acceleration;
        this.brakeForward = brakeForward;
        this.brakeBack = brakeBack;
    }

    public override readonly string ToString() =>
        Runtime.Text.Format("({0}, {1}, {2}, {3})", steer, acceleration, brakeForward, brakeBack);
}
