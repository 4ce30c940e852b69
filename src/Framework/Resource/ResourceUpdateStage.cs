/*
 * Tells which point of a resource download an event reports.
 */
namespace Framework.Resource;

public enum ResourceUpdateStage { Start, Changed, Success, Failure }
