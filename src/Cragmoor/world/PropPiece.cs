namespace Cragmoor.World;

/// <summary>Where one prop's vertices sit in a merged batch: the prop's index in the layout, the batch, the range.</summary>
public readonly record struct PropPiece(int Prop, int Batch, int FirstVertex, int VertexCount);
