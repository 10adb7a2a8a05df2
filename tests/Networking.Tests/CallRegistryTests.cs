/*
 * Checks how NetworkCallRegistry registers remote calls and runs them from raw bytes. Each test
 * registers a call under its own identifier; Run then looks it up and invokes it on a Target,
 * whose list shows whether the body ran and with which arguments. The remaining tests cover
 * repeated, conflicting and unsupported registrations.
 */
namespace Networking.Tests;

/// <summary>
/// The registry is process-wide; each test uses identifiers of its own (0x7E57xxxx) so tests stay independent.
/// </summary>
public sealed class CallRegistryTests
{
    private sealed class Target : NetworkBehaviour
    {
        public readonly List<string> Calls = [];
        public void Ready(ulong id, bool flag) => Calls.Add($"ready {id} {flag}");
        public void Remove(ulong id) => Calls.Add($"remove {id}");
    }

    /// <summary>
    /// The identifier must be registered beforehand, since the result of Find is used without a
    /// null check. An exception from Invoke passes straight through to the caller.
    /// </summary>
    private static string Run(uint id, object target, string hex)
    {
        var bytes = Convert.FromHexString(hex);
        var reader = new MessageReader(bytes);
        NetworkCallRegistry.Find(id)!.Invoke(target, ref reader);
        return "ran";
    }

    [Fact]
    public void ArgumentsAreReadInOrderAndTheBodyRunsWithThem()
    {
        NetworkCallRegistry.RegisterClientCall<Target, ulong, bool>(0x7E570001, nameof(Target.Ready), (t, a, b) => t.Ready(a, b));
        var target = new Target();
        // The identifier takes eight bytes, lowest first, so 07 followed by seven zero bytes is 7;
        // the ninth byte is the flag.
        Run(0x7E570001, target, "0700000000000000" + "01");
        Run(0x7E570001, target, "FFFFFFFFFFFFFFFF" + "00");
        Assert.Equal(["ready 7 True", $"ready {ulong.MaxValue} False"], target.Calls);
    }

    [Theory]
    [InlineData("07000000000000")]          // id cut short
    [InlineData("0700000000000000")]        // bool missing
    [InlineData("070000000000000002")]      // bool neither 0 nor 1
    [InlineData("07000000000000000100")]    // a byte left over
    public void AMalformedArgumentListNeverRunsTheBody(string hex)
    {
        // Registration repeats for each data row under one identifier, which works because an
        // identical registration is accepted. In the last row both arguments are valid, so the
        // body has to wait until the end of the message is checked too.
        NetworkCallRegistry.RegisterClientCall<Target, ulong, bool>(0x7E570002, nameof(Target.Ready), (t, a, b) => t.Ready(a, b));
        var target = new Target();
        Assert.Throws<MalformedMessageException>(() => Run(0x7E570002, target, hex));
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void RegisteringTheSameCallAgainIsHarmlessButAnotherCallUnderItsIdIsRefused()
    {
        NetworkCallRegistry.RegisterServerCall<Target, ulong>(0x7E570003, nameof(Target.Remove), (t, a) => t.Remove(a), requireOwnership: false);
        // The two lambdas are separate delegates, yet this counts as the same call, so delegate
        // identity does not decide it.
        NetworkCallRegistry.RegisterServerCall<Target, ulong>(0x7E570003, nameof(Target.Remove), (t, a) => t.Remove(a), requireOwnership: false);
        var e = Assert.Throws<InvalidOperationException>(() =>
            NetworkCallRegistry.RegisterClientCall<Target, ulong>(0x7E570003, nameof(Target.Remove), (t, a) => t.Remove(a)));
        Assert.Contains("0x7E570003", e.Message);
        // The refused registration leaves the first one in place, with its kind and its ownership
        // setting.
        Assert.Equal(NetworkCallKind.Server, NetworkCallRegistry.Find(0x7E570003)!.Kind);
        Assert.False(NetworkCallRegistry.Find(0x7E570003)!.RequireOwnership);
    }

    [Fact]
    public void ArgumentTypesWithoutAWireFormAreRefusedAtRegistration()
    {
        Assert.Throws<NotSupportedException>(() =>
            NetworkCallRegistry.RegisterServerCall<Target, string>(0x7E570004, "Name", (_, _) => { }));
        // A refused registration must not leave a half-made entry behind.
        Assert.False(NetworkCallRegistry.IsRegistered(0x7E570004));
    }
}
