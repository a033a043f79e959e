/*
 * Tells three submission outcomes apart; Queued is the default value, zero.
 */
namespace Spinfire.Server.Store;

public enum SubmitResult { Queued, Resent, KeyReused }
