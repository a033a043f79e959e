/*
 * Tells how a run ended; RunRecorder.EndNow picks Won or Died.
 */
namespace Spinfire.Game.Level;

public enum RunOutcome { Unfinished, Won, Died }
