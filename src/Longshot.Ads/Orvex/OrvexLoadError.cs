/*
 * Load tests Initialisation first, then InvalidArgument, and NoFill last.
 */
namespace Longshot.Ads;

public enum OrvexLoadError { Initialisation, NoFill, InvalidArgument, InternalError }
