using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Setup;

/// <summary>The start-up check of the scene set-up: every wired component in the scene got its collaborators.</summary>
internal static class Wiring
{
    /// <summary>Throws, naming each component and object, when a wired component was not wired.</summary>
    public static void Verify(World world)
    {
        var missing = new List<string>();
        foreach (var root in world.Roots.ToArray())
            foreach (var c in root.GetComponentsInChildren<IWired>(includeInactive: true))
                if (!c.IsWired) missing.Add($"{c.GetType().Name} on \"{((Component)c).gameObject.name}\"");
        if (missing.Count > 0)
            throw new InvalidOperationException("The editing scene is not wired up: " + string.Join(", ", missing) + " did not get what it uses.");
    }
}
