/*
 * An empty game id gives InvalidArgument, a configured failure InternalError.
 */
namespace Longshot.Ads;

public enum OrvexInitialisationError { InternalError, InvalidArgument, NetworkUnreachable }
