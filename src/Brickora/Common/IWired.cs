namespace Brickora.Common;

/// <summary>
/// A component the scene set-up hands its collaborators through a <c>Wire(...)</c> method. The set-up checks every
/// such component once the scene is built, so a forgotten wire stops the start with a message instead of failing
/// at the first click.
/// </summary>
public interface IWired
{
    /// <summary>Whether <c>Wire(...)</c> was called with everything the component uses.</summary>
    bool IsWired { get; }
}

/// <summary>Checks for <c>Wire(...)</c> methods.</summary>
public static class Wired
{
    /// <summary>The value, or an exception naming the missing collaborator.</summary>
    public static T Need<T>(T value, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(value))] string name = "") where T : class =>
        value ?? throw new ArgumentNullException(name, $"The scene set-up did not hand over {name}.");
}
