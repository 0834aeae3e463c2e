namespace BookPlayer.Popups;

/// <summary>
/// Bounds on what a book's game data may ask for, far above any real book and checked before anything is built:
/// data beyond them gives a game without a board and one logged error.
/// </summary>
public static class GameLimits
{
    /// <summary>Card grids: columns and rows each from 1 to this; a card list holds at most one picture per card.</summary>
    public const int MAX_CARD_SIDE = 12, MAX_CARDS = MAX_CARD_SIDE * MAX_CARD_SIDE;

    /// <summary>The gap setting of a card grid, either way (each card is padding × 50 units smaller than its cell).</summary>
    public const int MAX_CARD_PADDING = 10;

    /// <summary>Pipe boards: columns and rows each from 1 to this, the board scaled by more than 0 and at most <see cref="MAX_PIPE_SCALE"/>.</summary>
    public const int MAX_PIPE_SIDE = 32;
    public const float MAX_PIPE_SCALE = 4;

    /// <summary>Mazes: columns and rows each from 1 to this.</summary>
    public const int MAX_MAZE_SIDE = 128;

    /// <summary>Jigsaws: at most this many pieces, each with at most <see cref="MAX_PIECE_CORNERS"/> corners.</summary>
    public const int MAX_JIGSAW_PIECES = 200, MAX_PIECE_CORNERS = 64;

    /// <summary>The gap between a jigsaw board and the pieces around it, either way.</summary>
    public const float MAX_JIGSAW_PADDING = 100;

    /// <summary>Why a grid can't be built (null when it can): each side from 1 to max.</summary>
    public static string? Grid(long columns, long rows, int max) =>
        columns >= 1 && rows >= 1 && columns <= max && rows <= max ? null : $"{columns} x {rows} cells, not 1 to {max} a side";

    /// <summary>Cells of a grid listed by 1-based number, as a flag per cell; numbers outside the grid are left out.</summary>
    public static bool[] NumberedCells(IReadOnlyCollection<int>? numbers, int cells)
    {
        var flags = new bool[cells];
        if (numbers != null)
            foreach (int n in numbers)
                if (n >= 1 && n <= cells) flags[n - 1] = true;
        return flags;
    }
}
