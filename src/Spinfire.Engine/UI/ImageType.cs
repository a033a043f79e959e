/*
 * Selects how Image fills its rectangle; Sliced without borders draws like Simple.
 */
namespace Spinfire.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled }
