/*
 * Show tests NotInitialised, NotReady, AlreadyShowing, then InternalError, reporting the first
 * match.
 */
namespace Longshot.Ads;

public enum OrvexShowError { NotInitialised, NotReady, AlreadyShowing, InvalidArgument, InternalError }
