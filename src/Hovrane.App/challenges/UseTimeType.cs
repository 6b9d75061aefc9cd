namespace Hovrane.Challenges;

/// <summary>The kinds of page whose time the usage keeper counts; pages set the current one when they open.</summary>
public enum UseTimeType
{
    /// <summary>Counted nowhere: sign-in, profile, settings, the programming hub, or a page just closed.</summary>
    None = 0,
    /// <summary>The bare main menu (set by the menu on every fixed step while no page covers it).</summary>
    Main = 1,
    BleControl = 2,
    Action = 3,
    World = 4,
    Visual = 5,
    /// <summary>No page sets it; its counter stays 0.</summary>
    VisualGame = 6,
    Manual = 7,
    ManualGame = 8,
}
