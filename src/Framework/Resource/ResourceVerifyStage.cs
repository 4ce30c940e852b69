/*
 * Carried by ResourceVerifyEventArgs to tell which verification step it reports.
 */
namespace Framework.Resource;

public enum ResourceVerifyStage { Start, Success, Failure }
