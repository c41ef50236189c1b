using Microsoft.AspNetCore.Http.HttpResults;

namespace Pavoro.Server.Api;

/// <summary>The problem-details answers of the API; each names the field and the rule it broke.</summary>
internal static class Problems
{
    public static ProblemHttpResult Invalid(RuleCheck check) => Fields(StatusCodes.Status400BadRequest, "The request breaks a rule.", check.Errors());

    public static ProblemHttpResult Invalid(string field, string rule) => Field(StatusCodes.Status400BadRequest, "The request breaks a rule.", field, rule);

    public static ProblemHttpResult Field(int status, string title, string field, string rule) =>
        Fields(status, title, new Dictionary<string, string[]>(StringComparer.Ordinal) { [field] = [rule] });

    private static ProblemHttpResult Fields(int status, string title, Dictionary<string, string[]> errors) =>
        TypedResults.Problem(new HttpValidationProblemDetails(errors)
        {
            Status = status,
            Title = title,
            Detail = string.Join("; ", errors.SelectMany(e => e.Value.Select(rule => $"{e.Key}: {rule}"))),
        });
}
