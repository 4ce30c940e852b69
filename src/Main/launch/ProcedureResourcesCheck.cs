/*
 * Starts a resource check on entry and waits in OnUpdate until the callback has filled the fields.
 * If the "Hall" group lacks resources, their count and compressed size go into the procedure data
 * and ProcedureResourcesUpdate follows. If it lacks none, the chain goes straight to
 * ProcedureCodeInit.
 */
using Framework.Procedure;
using Framework.StateMachine;
using Framework.Variables;

namespace Main;

/// <summary>Compares the device with the version list and measures what the "Hall" group still lacks.</summary>
public sealed class ProcedureResourcesCheck : ClientProcedure
{
    /// <summary>The resource group the start-up brings up to date.</summary>
    public const string HallGroup = "Hall";

    #pragma warning disable IDE1006 // names the client's code is given
    private bool m_CheckResourcesComplete;
    private bool m_NeedUpdateResources;
    private int m_UpdateResourceCount;
    private long m_UpdateResourceTotalCompressedLength;
    #pragma warning restore IDE1006

    protected override void OnEnter(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // The fields are reset before CheckResources is called, so a callback that fires inside
        // that call is not wiped out.
        m_CheckResourcesComplete = false;
        m_NeedUpdateResources = false;
        m_UpdateResourceCount = 0;
        m_UpdateResourceTotalCompressedLength = 0;
        Context.Resource!.CheckResources(OnCheckResourcesComplete);
    }

    protected override void OnUpdate(StateMachine<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_CheckResourcesComplete) return;
        if (m_NeedUpdateResources)
        {
            // ProcedureResourcesUpdate reads these two keys by the same literal names and removes
            // them; rename them in both places.
            procedureOwner.SetData("UpdateResourceCount", (VarInt32)m_UpdateResourceCount);
            procedureOwner.SetData("UpdateResourceTotalCompressedLength", (VarInt64)m_UpdateResourceTotalCompressedLength);
            ChangeState<ProcedureResourcesUpdate>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedureCodeInit>(procedureOwner);
        }
    }

    /// <summary>
    /// The totals passed in play no part in the decision: only the "Hall" group is measured.
    /// </summary>
    private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength)
    {
        var group = Context.Resource!.GetResourceGroup(HallGroup);
        if (group is null)
        {
            // Nothing can start without the lobby's code: the chain stays here.
            Context.Log.Error($"Resource group '{HallGroup}' is not in the version list; the start-up cannot go on.");
            return;
        }
        // With 10 resources in the group and 7 ready, 3 are missing and the update runs; with 10
        // ready the result is 0 and it is skipped.
        m_UpdateResourceCount = group.TotalCount - group.ReadyCount;
        m_NeedUpdateResources = m_UpdateResourceCount > 0;
        m_UpdateResourceTotalCompressedLength = group.TotalCompressedLength - group.ReadyCompressedLength;
        m_CheckResourcesComplete = true;
    }
}
