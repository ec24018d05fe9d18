using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>The foot of a ramp: the truck (its body or a wheel) climbing on arms the exit and counts as on the ramp.</summary>
public sealed class OnClimbingRampTrigger : Behaviour
{
    public GameObject? exitingRampTrigger;
    public Collider? destructionTrigger;
    public GameObject? virtualCamera;

    protected override void OnTriggerEnter(Collider other)
    {
        var own = GetComponent<Collider>();
        // Fires once: the body and a wheel may enter in the same step, after the first the collider is off.
        if ((own != null && !own.Enabled) || !TruckContact.IsBodyOrWheel(other)) return;
        if (destructionTrigger != null) destructionTrigger!.Enabled = true;
        if (exitingRampTrigger != null) exitingRampTrigger!.SetActive(true);
        if (GameEvents.SetIsVehicleOnRamp is { Count: > 0 }) GameEvents.SetIsVehicleOnRamp.Invoke(true);
        if (own != null) own.Enabled = false;
        if (virtualCamera != null) virtualCamera!.SetActive(true);
    }
}

/// <summary>The lip of a ramp: the truck leaving it no longer counts as on the ramp.</summary>
public sealed class OnExitingRampTrigger : Behaviour
{
    public GameObject? virtualCamera;

    protected override void OnTriggerEnter(Collider other)
    {
        var own = GetComponent<Collider>();
        // Fires once: the body and a wheel may enter in the same step, after the first the collider is off.
        if ((own != null && !own.Enabled) || !TruckContact.IsBodyOrWheel(other)) return;
        if (GameEvents.SetIsVehicleOnRamp is { Count: > 0 }) GameEvents.SetIsVehicleOnRamp.Invoke(false);
        Debug.Log("Vehicle on ramp: false");
        if (own != null) own.Enabled = false;
        if (virtualCamera != null) virtualCamera!.SetActive(false);
    }
}
