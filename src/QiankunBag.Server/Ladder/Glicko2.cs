namespace QiankunBag.Server.Ladder;

/// <summary>A build's strength on the ladder: rating and deviation on the familiar 1500 scale, and volatility.</summary>
public readonly record struct Rating(double Value, double Deviation, double Volatility)
{
    /// <summary>Where every new build starts: the middle of the scale, very unsure of itself.</summary>
    public static Rating Initial => new(1500, 350, 0.06);
}

/// <summary>One result inside a rating period: the opponent's rating as it stood, and 1 for a win, 0 for a loss, 0.5 for a draw.</summary>
public readonly record struct RatedResult(Rating Opponent, double Score);

/// <summary>
/// Glicko-2 (Mark Glickman's published system): a rating period's results move the rating by how surprising
/// they were, shrink the deviation by how much they told us, and let the volatility follow how erratic the
/// build has been. The constants are the published defaults; tau of 0.5 keeps a run of upsets from swinging
/// the volatility wildly.
/// </summary>
public static class Glicko2
{
    /// <summary>The factor between the 1500 scale and the system's own scale.</summary>
    public const double Scale = 173.7178;
    public const double DefaultTau = 0.5;
    private const double Convergence = 0.000001;

    /// <summary>The chance the first build beats the second, by their ratings; the opponent's deviation widens it towards even.</summary>
    public static double ExpectedScore(Rating self, Rating opponent)
    {
        double mu = (self.Value - 1500) / Scale;
        double muJ = (opponent.Value - 1500) / Scale;
        double phiJ = opponent.Deviation / Scale;
        return E(mu, muJ, phiJ);
    }

    /// <summary>The rating after one period with these results; no results only widens the deviation.</summary>
    public static Rating Update(Rating self, IReadOnlyList<RatedResult> results, double tau = DefaultTau)
    {
        double mu = (self.Value - 1500) / Scale;
        double phi = self.Deviation / Scale;
        double sigma = self.Volatility;
        if (results.Count == 0)
        {
            double widened = Math.Sqrt(phi * phi + sigma * sigma);
            return self with { Deviation = Math.Min(widened * Scale, Rating.Initial.Deviation) };
        }

        double vInverse = 0, sum = 0;
        foreach (var r in results)
        {
            double muJ = (r.Opponent.Value - 1500) / Scale;
            double phiJ = r.Opponent.Deviation / Scale;
            double g = G(phiJ);
            double e = E(mu, muJ, phiJ);
            vInverse += g * g * e * (1 - e);
            sum += g * (r.Score - e);
        }
        double v = 1 / vInverse;
        double delta = v * sum;

        double newSigma = NewVolatility(phi, sigma, v, delta, tau);
        double phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        double newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double newMu = mu + newPhi * newPhi * sum;
        return new Rating(newMu * Scale + 1500, newPhi * Scale, newSigma);
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    private static double E(double mu, double muJ, double phiJ) => 1 / (1 + Math.Exp(-G(phiJ) * (mu - muJ)));

    // the published iteration (a regula falsi with the Illinois step) for the new volatility
    private static double NewVolatility(double phi, double sigma, double v, double delta, double tau)
    {
        double a = Math.Log(sigma * sigma);
        double phi2 = phi * phi;
        double F(double x)
        {
            double ex = Math.Exp(x);
            double d = phi2 + v + ex;
            return ex * (delta * delta - phi2 - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }

        double A = a, B;
        if (delta * delta > phi2 + v) B = Math.Log(delta * delta - phi2 - v);
        else
        {
            int k = 1;
            while (F(a - k * tau) < 0) k++;
            B = a - k * tau;
        }
        double fA = F(A), fB = F(B);
        // a hostile or degenerate input must not loop for ever: the iteration halves the gap quickly, 200 is far beyond need
        for (int i = 0; i < 200 && Math.Abs(B - A) > Convergence; i++)
        {
            double C = A + (A - B) * fA / (fB - fA);
            double fC = F(C);
            if (fC * fB <= 0)
            {
                A = B;
                fA = fB;
            }
            else fA /= 2;
            B = C;
            fB = fC;
        }
        return Math.Exp(A / 2);
    }
}
