namespace Mina.Bench;

/// <summary>Names what the allocation probe reports: a component with its object, a service, a routine with its method.</summary>
internal static class AllocationReport
{
    public static string Describe(object who) => who switch
    {
        Routine r => $"{Describe(r.Owner)} {r.Steps?.GetType().Name}",
        Component c => $"{c.GetType().Name} on '{(c.IsAttached ? c.Object.Name : "-")}'",
        _ => who.GetType().Name,
    };
}
