using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>Marks the HUD's root; it has no behaviour.</summary>
public class PlayerGUI : Behaviour { }
