using Brickora.Platform;

namespace Brickora.Common;

/// <summary>One selection entry: the selected block and its transparent temporary copy.</summary>
public readonly record struct SelectBlock(SceneObject org, SceneObject tmp);
