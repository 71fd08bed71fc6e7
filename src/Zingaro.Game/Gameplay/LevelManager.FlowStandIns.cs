using System.Collections;
using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

// Stand-ins for what the aiming work (input) brings, so that the level flow can run and be
// tested before it lands. This file goes away when it does.
public partial class LevelManager
{
    /// <summary>Stand-in: the aiming work reads the pointer here.</summary>
    void UpdateInput() { }
}
