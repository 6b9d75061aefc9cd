namespace Hovrane.RobotLink;

/// <summary>A robot found by a scan: its BLE address and advertised name.</summary>
public sealed record BTDevice(string address, string name);
