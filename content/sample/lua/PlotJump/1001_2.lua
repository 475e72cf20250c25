-- Gate 2 of map 1001: over the chasm onto the island, in two arcs. The second end point is malformed
-- (two numbers) on purpose: it is skipped with an error line and the jump flies the other two.
return {
  targetPosition = { { 6, 2.5, -6 }, { 8, 1 }, { 10, 0, -6 } },
  time = { 0.6, 0.5, 0.5 },
  horizAccSpeed = { 0, 0, 0 },
  vertAccSpeed = { 0, 0, 0 },
  action = { { "jump01" }, { "jump02" }, { "jump03", "idle" } },
  showAirburst = { { "", "0,0,0" }, { "", "0,0,0" }, { "", "0,0,0" } },
}
