/*
 * Selects whether a push acts over the next step or immediately.
 */
namespace Spinfire.Engine.Physics;

public enum ForceMode2D { Force, Impulse }
