namespace Brickora.Scene;

public enum HandleKind { Move, Rotate }

/// <summary>
/// A handle of the selection, parsed once from its object name ("Button_Move_X_plus", "Button_Rotate_Z_minus"):
/// what it does, along or about which axis (0 x, 1 y, 2 z), and which way (+1 or -1).
/// </summary>
public readonly record struct HandleId(HandleKind Kind, int Axis, int Sign)
{
    public const string MOVE_PREFIX = "Button_Move_";
    public const string ROTATE_PREFIX = "Button_Rotate_";

    public static readonly HandleId MoveXPlus = new(HandleKind.Move, 0, 1), MoveXMinus = new(HandleKind.Move, 0, -1);
    public static readonly HandleId MoveYPlus = new(HandleKind.Move, 1, 1), MoveYMinus = new(HandleKind.Move, 1, -1);
    public static readonly HandleId MoveZPlus = new(HandleKind.Move, 2, 1), MoveZMinus = new(HandleKind.Move, 2, -1);
    public static readonly HandleId RotateXPlus = new(HandleKind.Rotate, 0, 1), RotateXMinus = new(HandleKind.Rotate, 0, -1);
    public static readonly HandleId RotateZPlus = new(HandleKind.Rotate, 2, 1), RotateZMinus = new(HandleKind.Rotate, 2, -1);

    /// <summary>The handle object's name.</summary>
    public string Name => (Kind == HandleKind.Move ? MOVE_PREFIX : ROTATE_PREFIX) + "XYZ"[Axis] + (Sign > 0 ? "_plus" : "_minus");

    public override string ToString() => Name;

    /// <summary>The handle of an object name, or null when the name is not one.</summary>
    public static HandleId? Parse(string name)
    {
        if (name == null) return null;
        HandleKind kind;
        string rest;
        if (name.StartsWith(MOVE_PREFIX, StringComparison.Ordinal)) { kind = HandleKind.Move; rest = name[MOVE_PREFIX.Length..]; }
        else if (name.StartsWith(ROTATE_PREFIX, StringComparison.Ordinal)) { kind = HandleKind.Rotate; rest = name[ROTATE_PREFIX.Length..]; }
        else return null;
        if (rest.Length < 3 || rest[1] != '_') return null;
        int axis = "XYZ".IndexOf(rest[0]);
        int sign = rest[2..] switch { "plus" => 1, "minus" => -1, _ => 0 };
        if (axis < 0 || sign == 0) return null;
        return new HandleId(kind, axis, sign);
    }
}

/// <summary>Marks a handle object with its id, parsed once from its name when the handle is built.</summary>
public sealed class HandleTag : Platform.Component
{
    public HandleId Id { get; private set; }

    /// <summary>Tags the object with the id its name spells; throws when the name is not a handle's.</summary>
    public static HandleTag On(Platform.SceneObject handle)
    {
        var id = HandleId.Parse(handle.name) ?? throw new ArgumentException($"\"{handle.name}\" is not a handle name.", nameof(handle));
        var tag = handle.AddComponent<HandleTag>();
        tag.Id = id;
        return tag;
    }
}
