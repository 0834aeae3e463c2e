namespace Pathfinding;

/// <summary>A cell of a grid searched by <see cref="SpatialAStar{TPathNode, TUserContext}"/>.</summary>
public interface IPathNode<TUserContext>
{
    /// <summary>Cost factor of entering this cell for the caller; 0 blocks it.</summary>
    float IsWalkable(TUserContext inContext);

    /// <summary>Not asked by the four-direction search.</summary>
    bool CanPassDiagonally(TUserContext inContext);
}
