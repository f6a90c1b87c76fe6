/*
 * Horizontal placement of text, held by UiLabel, which starts out centred.
 */
namespace Cragmoor.Platform.Ui;

public enum TextAlign { Left, Center, Right }
